using System.Globalization;
using Updraft.Game.Audio;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

/// <summary>The game's audio object from its real template (manager, effect table, music source with the
/// rhythm detector), initialised over a fresh save archive, with no sound device.</summary>
public abstract class AudioGameTest : CoreTest
{
    public const string AudioPath = "Assets/BundleAssets/GamePlay/Audio/Audio.prefab";
    public const string MusicFormat = "Assets/BundleAssets/Audio/Music/{0}.ogg";

    protected readonly AudioManager Manager;
    protected readonly SoundFXPlayer Effects;

    protected AudioGameTest()
    {
        AudioDevice.Output = null;
        ArchiveManager.Inst.Init();
        var template = ResourcesManager.GetAsset<GameObject>(AudioPath);
        Assert.NotNull(template);
        var go = Object.Instantiate(template);
        Manager = go.GetComponent<AudioManager>()!;
        Effects = go.GetComponent<SoundFXPlayer>()!;
        Manager.Init();
        Frames(1);
    }

    protected static SettingData Settings => ArchiveManager.Inst.ArchiveData!.SettingData!;

    protected static AudioClip Music(string key)
    {
        var clip = ResourcesManager.GetAsset<AudioClip>(string.Format(CultureInfo.InvariantCulture, MusicFormat, key));
        Assert.NotNull(clip);
        return clip;
    }

    protected AudioClip Sound(string key) => Effects.GetAudioClip(key) ?? throw new Xunit.Sdk.XunitException($"no clip for {key}");

    /// <summary>A short clip of constant level, for pool tests that need sounds to end on cue.</summary>
    protected static AudioClip Beep(float seconds, string name = "beep")
        => new(name, Enumerable.Repeat(0.3f, (int)(seconds * 1000)).ToArray(), 1, 1000);

    protected AudioSource[] SourcesUnderManager()
        => Manager.GetComponentsInChildren<AudioSource>(true).Where(s => s != Manager.BGM).ToArray();
}
