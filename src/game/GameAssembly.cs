/*
 * Lists the game's types and hands them to TypeRegistry in one call. Program.Main calls Register
 * before ResourcesManager.Init, before the scene resolver is set and before the first scene loads,
 * so the names are known by the time a scene asset is built. The list is written by hand and not
 * gathered by reflection, so a type left out still compiles and is simply not passed to the
 * registry.
 */
using Updraft.Game.Audio;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Core;
using Updraft.Game.Data.Localization;
using Updraft.Game.Level;
using Updraft.Game.Level.Preview;
using Updraft.Game.Looks;
using Updraft.Game.Player;
using Updraft.Game.Player.Playground;
using Updraft.Game.Render;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Game.UI.Gallery;
using Updraft.Platform.Assets;

namespace Updraft.Game;

/// <summary>The game's component and data-asset types, by name for templates. A new component or data asset
/// is added here; a test checks the list against the assembly.</summary>
public static class GameAssembly
{
    /// <summary>
    /// Found through typeof on this class, so the answer is the assembly that holds GameAssembly,
    /// whichever assembly asks. A lookup based on the calling or entry assembly could give the app
    /// or a test runner instead.
    /// </summary>
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>
    /// Built once, when the class is initialised, and shared by its readers. Entries are typeof
    /// expressions, so renaming or deleting a listed class breaks the build here, where a string
    /// would fail only on lookup. Taking a typeof creates no instance and runs no static
    /// constructor, so building the list starts none of these classes. Entries are grouped by
    /// namespace, and their short names resolve through the usings above: a type from a new
    /// namespace needs its using too, and a name found in two imported namespaces must be
    /// qualified. Plain helper classes such as AudioManager.WorldState are not components and have
    /// no entry.
    /// </summary>
    public static readonly IReadOnlyList<Type> Types =
    [
        // Updraft.Game.Audio
        typeof(AudioManager),
        typeof(InterfaceSoundFX),
        typeof(PlaySoundFXOnStart),
        typeof(RythemShaderSetter),
        typeof(RythmVisualizer),
        typeof(ScaleWithRythm),
        typeof(SceneAudio),
        typeof(ScoreSoundFX),
        typeof(SoundFXPlayer),
        typeof(SpectrumDetector),
        // Updraft.Game.Battle
        typeof(BattlePanel),
        typeof(BattlePanel_HookBtn),
        typeof(BattlePanel_JumpText),
        typeof(BattlePanel_TouchPad),
        typeof(AttractMode),
        typeof(BestHeightMarker),
        typeof(GameOverPanel),
        typeof(ResurrectionPanel),
        typeof(RunGhost),
        // Updraft.Game.Battle.Pilot
        typeof(AutoPilot),
        // Updraft.Game.Core
        typeof(CommonDataManager),
        typeof(DesktopControls),
        typeof(GameManager),
        typeof(ProcedureManager),
        typeof(ScreenShot),
        // Updraft.Game.Data.Localization
        typeof(UIText),
        // Updraft.Game.Level
        typeof(BackGroundGenerator),
        typeof(BackGroundManager),
        typeof(BackGroundThemeProfile),
        typeof(HideOnFreeze),
        typeof(LevelBlock),
        typeof(LevelBlockDiscrete),
        typeof(LevelBlockDiscrete_SolvableRandomPath),
        typeof(LevelBlock_ArrangedPositions),
        typeof(LevelBlock_Dots),
        typeof(LevelBlock_OneByOne),
        typeof(LevelBlock_RandomDots_Legacy),
        typeof(LevelBlock_RandomLine_Legacy),
        typeof(LevelBlock_StraightLine),
        typeof(LevelBlock_Wall),
        typeof(LevelGenerator),
        typeof(MoveBetweenTwoPoints),
        typeof(ParticleLife),
        typeof(RandomRotation),
        typeof(RocketRotate),
        typeof(ScaleOnEnable),
        typeof(SetRandomRotationOnAwake),
        // Updraft.Game.Level.Preview
        typeof(CoursePreview),
        // Updraft.Game.Looks
        typeof(AmbientLooksControl),
        typeof(BackgroundLooksControl),
        typeof(BGMSetter),
        typeof(DecorScatter),
        typeof(CharacterLooksControl),
        typeof(JumpPointLooksControl),
        typeof(LooksKeyProfile),
        typeof(LooksManager),
        typeof(LooksPreview),
        // Updraft.Game.Player
        typeof(BattleCamera),
        typeof(CharacterController),
        typeof(CharacterMovement),
        typeof(CubeScaler),
        typeof(DamageReceiver),
        typeof(DamageZone),
        typeof(DoubleProp),
        typeof(EndThrustProp),
        typeof(FollowCenterPosition),
        typeof(HookController),
        typeof(JumpProp),
        typeof(Prop),
        typeof(RaycastController2D),
        typeof(ThrustProp),
        // Updraft.Game.Player.Playground
        typeof(PlaygroundDriver),
        // Updraft.Game.Render
        typeof(DemoCameraRise),
        typeof(SimpleFog),
        typeof(SimpleFogRenderFeature),
        // Updraft.Game.Services
        typeof(AdCard),
        typeof(CameraShake),
        // Updraft.Game.UI
        typeof(AboutUsPanel),
        typeof(AssetPanel),
        typeof(CancelButton),
        typeof(DefaultButton),
        typeof(MainPanel),
        typeof(RecordsPanel),
        typeof(MissionPanel),
        typeof(MissionPanel_MissionPrefab),
        typeof(NoticePanel),
        typeof(PanelBase),
        typeof(SelectSkinPanel),
        typeof(SelectSkinPanel_TouchPad),
        typeof(SettingPanel),
        typeof(SideBars),
        typeof(UIAutoCanvasScaler),
        typeof(UIManager),
        typeof(UILinkButton),
        // Updraft.Game.UI.Gallery
        typeof(GalleryPanel),
        typeof(PanelShowcase),
        typeof(UIGallery),
    ];

    /// <summary>Makes the game's types known to the template reader; hosts and tools call this once at start.</summary>
    public static void Register() => TypeRegistry.Register(Types);
}
