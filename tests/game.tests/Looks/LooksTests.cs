/*
 * Checks that a look key given to LooksManager reaches the jump points, background, ambient
 * volumes, music and character, and that the look data behind the keys is complete. A typical test
 * builds a manager with Manager(), adds controls, runs Frames so that they start, then changes a
 * key and inspects the scene. The order matters: a control takes its first look on its first
 * frame, and a destroyed object is checked only after a further frame. Separate tests cover
 * DecorScatter, which varies background blocks, and LooksPreview, which drives the manager's keys
 * from height.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Tables;
using Updraft.Game.Level;
using Updraft.Game.Looks;
using Updraft.Game.Player;
using Updraft.Game.Render;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Volumes;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Looks;

public sealed class LooksTests : CoreTest
{
    private const string ProfilePath = "Assets/BundleAssets/Looks/LooksKeyProfile.asset";

    private static LooksKeyProfile Shipped() => ResourcesManager.GetAsset<LooksKeyProfile>(ProfilePath)!;

    /// <summary>
    /// The object is inactive while the component is added, so the profile is already assigned when
    /// activation wakes the manager. Without a profile argument the shipped asset is used.
    /// </summary>
    private static LooksManager Manager(LooksKeyProfile? profile = null)
    {
        var go = new GameObject("Looks");
        go.SetActive(false);
        var m = go.AddComponent<LooksManager>();
        m.looksKeyProfile = profile ?? Shipped();
        go.SetActive(true);
        return m;
    }

    private static T Control<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>
    /// Both volumes are assigned while the control's object is inactive, so the control never wakes
    /// with half of its pair. The volumes sit on objects of their own and are returned so a test
    /// can read their weights and profiles.
    /// </summary>
    private static (AmbientLooksControl control, Volume main, Volume back) Ambient()
    {
        var go = new GameObject("Ambient");
        go.SetActive(false);
        var main = new GameObject("Main").AddComponent<Volume>();
        var back = new GameObject("Back").AddComponent<Volume>();
        var c = go.AddComponent<AmbientLooksControl>();
        c.mainAmbientVolume = main;
        c.backAmbientVolume = back;
        go.SetActive(true);
        return (c, main, back);
    }

    /// <summary>
    /// Uses the shipped prefab, so its JumpProp and JumpPointLooksControl are wired as in the game.
    /// The control has not had its first frame when this returns.
    /// </summary>
    private static GameObject JumpPoint(Vector3 at)
    {
        var t = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Props/JumpProp.prefab")!;
        return Object.Instantiate(t, at, Quaternion.Identity);
    }

    /// <summary>
    /// Follows one key through the controls and pins the order in which they finish, first through
    /// an event listener and then through the order of log lines.
    /// </summary>
    [Fact]
    public void A_map_key_reaches_the_jump_points_background_and_ambient_before_the_music_restarts()
    {
        var m = Manager();
        var jump = JumpPoint(Vector3.Zero);
        var bgManager = new GameObject("BackGround").AddComponent<BackGroundManager>();
        Control<BackgroundLooksControl>("bg");
        var (_, main, _) = Ambient();
        Frames(1);
        var neon = m.LooksKeyProfile!.GetMapLook("Neon");

        // On the bus before the music setter: when the map skin event arrives, every look control is done.
        var seenAtBus = new List<string>();
        // The listener takes a snapshot at the moment the event arrives. Checking the same values
        // after SetCurrentMapLook returned would not show whether they were ready before the event
        // or only after it.
        EventManager.AddEvent<string>(EventName.OnMapSkinChange, key =>
        {
            var pad = jump.GetComponent<JumpPointLooksControl>()!.currentJumpPointLook;
            seenAtBus.Add($"{key} pad={pad?.name} theme={bgManager.activeThemeProfile?.assetPath} ambient={main.profile?.name}");
        });
        // Created after the listener above and then given a frame to start, so that its own
        // reaction to the event comes later than the snapshot.
        Control<BGMSetter>("music");
        Frames(1);

        using var log = new LogCapture();
        m.SetCurrentMapLook("Neon");
        Assert.Equal(new[] { $"Neon pad=JumpPad_Neon theme={neon.backgroundTheme!.assetPath} ambient=Ambient_Neon" }, seenAtBus);
        var lines = log.Infos.ToList();
        // IndexOf gives -1 for a missing line. The check below asks for theme >= 0 and then
        // strictly rising positions, so one absent line among the three fails it as surely as a
        // wrong order.
        int theme = lines.IndexOf("Night"), ambient = lines.IndexOf("UpdateAmbientLook\uFFFD\uFFFDAmbient_Neon"), music = lines.IndexOf("change bgm");
        Assert.True(theme >= 0 && ambient > theme && music > ambient, string.Join(" | ", lines));
        // The effect is compared on the JumpProp itself, which shows that the control passed it on
        // and did not just swap the model.
        Assert.Same(neon.jumpParticle, jump.GetComponent<JumpProp>()!.jumpParticle);

        // The same key again changes nothing at all.
        log.Lines.Clear();
        seenAtBus.Clear();
        int raised = 0;
        m.OnMapLookChangeEvent += _ => raised++;
        m.SetCurrentMapLook("Neon");
        Assert.Empty(seenAtBus);
        Assert.Empty(log.Lines);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Two equal map keys in a row must give one event, and a character key none, so the list ends
    /// with a single entry.
    /// </summary>
    [Fact]
    public void The_map_skin_event_is_raised_even_with_no_control_listening_and_only_on_a_change()
    {
        var m = Manager();
        var keys = new List<string>();
        EventManager.AddEvent<string>(EventName.OnMapSkinChange, keys.Add);
        m.SetCurrentMapLook("Sunset");
        m.SetCurrentMapLook("Sunset");
        m.SetCurrentCharacterLook("Ember");     // a character key is not a map skin change
        Assert.Equal(new[] { "Sunset" }, keys);
        Assert.Equal("Ember", m.CurrentCharacterLookKey);
    }

    /// <summary>
    /// Steps through a cross-fade in frames of 0.05 s against a switch time of 0.5 s, so each frame
    /// adds 0.1 to the main weight. The second switch comes at weight 0.3, in the middle of the
    /// first fade.
    /// </summary>
    [Fact]
    public void Two_switches_within_half_a_second_fade_the_newest_in_from_zero_over_the_half_faded_one()
    {
        var m = Manager();
        var (c, main, back) = Ambient();
        Frames(1);                               // Start applies "Default"
        Frames(40);
        Assert.True(main.weight >= 1f);
        var profile = m.LooksKeyProfile!;

        m.SetCurrentMapLook("Sunset");
        Assert.Same(profile.GetMapLook("Default").ambientProfile, back.profile);
        Assert.Same(profile.GetMapLook("Sunset").ambientProfile, main.profile);
        // The new look starts invisible on the main volume, whose priority 2 puts it over the old
        // look at full weight on the back volume with priority 1.
        Assert.Equal((0f, 1f, 2f, 1f), (main.weight, back.weight, main.priority, back.priority));

        // Paused: the fade runs on real time.
        TimeManager.Inst.Pause();
        Frames(3, 0.05f);
        // Three frames of 0.05 s make 0.15 s, and 0.15 / 0.5 = 0.3. A fade on scaled time would
        // still be at 0 while paused.
        Assert.Equal(0.3f, main.weight, 3);

        // The blended fog is part way between the two.
        var cam = new GameObject("cam").AddComponent<Camera>();
        var fog = VolumeManager.Update(cam).GetComponent<SimpleFog>();
        // The cast relies on SimpleFog being the first component of both ambient profiles;
        // reordering those assets would break it here.
        float from = ((SimpleFog)profile.GetMapLook("Default").ambientProfile!.components[0]).endDistance.value;
        float to = ((SimpleFog)profile.GetMapLook("Sunset").ambientProfile!.components[0]).endDistance.value;
        // The back volume has weight 1 and gives the starting value, then the main volume pulls it
        // 0.3 of the way to its own.
        Assert.Equal(from + (to - from) * 0.3f, fog.endDistance.value, 2);

        // The half-faded Sunset moves to the back volume at full weight, not at the 0.3 it had
        // reached, and Neon starts again from 0 on the main volume.
        m.SetCurrentMapLook("Neon");
        Assert.Same(profile.GetMapLook("Sunset").ambientProfile, back.profile);
        Assert.Equal(1f, back.weight);
        Assert.Same(profile.GetMapLook("Neon").ambientProfile, main.profile);
        Assert.Equal(0f, main.weight);
        // Nine frames give 9 x 0.1 = 0.9, so the fade must still be running; the tenth completes
        // it.
        Frames(9, 0.05f);
        Assert.True(main.weight < 1f);
        Frames(1, 0.05f);
        // Ten float steps of 0.1 need not add up to exactly 1, hence the small tolerance.
        Assert.True(main.weight >= 1f - 1e-4f);
        float w = main.weight;
        Frames(2, 0.05f);
        Assert.Equal(w, main.weight);            // done: no further steps
        Assert.Equal(0.5f, c.switchTime);

        // No switch time: the new look is there on the next frame, at full weight and no more.
        c.switchTime = 0f;
        // With a zero switch time the fade has no length to step through, so this pins that one
        // frame ends at exactly 1, with neither an overshoot nor an invalid number.
        m.SetCurrentMapLook("Glacier");
        Frames(1);
        Assert.Equal(1f, main.weight);
    }

    /// <summary>
    /// The key changes before the jump point exists, so the point cannot have heard the event and
    /// has to take the manager's current key when it starts.
    /// </summary>
    [Fact]
    public void A_jump_point_created_after_a_change_shows_the_new_model_and_leaves_the_new_effect()
    {
        var m = Manager();
        m.SetCurrentMapLook("Glacier");
        var jump = JumpPoint(new Vector3(1, 2, 0));
        Frames(1);
        var glacier = m.LooksKeyProfile!.GetMapLook("Glacier");
        var look = jump.GetComponent<JumpPointLooksControl>()!;
        Assert.Equal("JumpPad_Glacier", look.currentJumpPointLook!.name);
        // Parent, position and unit scale are checked together, because a model parented with the
        // wrong transform could have the right name and still appear displaced or resized.
        Assert.Same(look.jumpPointParent, look.currentJumpPointLook.transform.parent);
        Assert.True(Vector3.Distance(look.jumpPointParent!.position, look.currentJumpPointLook.transform.position) < 1e-4f);
        Assert.Equal(Vector3.One, look.currentJumpPointLook.transform.localScale);
        Assert.Same(glacier.jumpParticle, jump.GetComponent<JumpProp>()!.jumpParticle);

        // A later change swaps the model: the old one is gone at the end of the frame.
        var old = look.currentJumpPointLook;
        m.SetCurrentMapLook("Default");
        Frames(1);
        Assert.False(Object.IsAlive(old));
        Assert.Equal("JumpPad_Default", look.currentJumpPointLook!.name);
        // The parent test in the filter leaves out the holder itself and the deeper parts of the
        // model, so exactly one direct child means that no old model was left behind.
        Assert.Single(look.jumpPointParent!.gameObject.GetComponentsInChildren<Transform>(), t => t.parent == look.jumpPointParent);

        // A destroyed jump point is never called again.
        Object.Destroy(jump);
        Frames(1);
        m.SetCurrentMapLook("Neon");
        // The control's object is destroyed but its field can still be read. A model made in
        // answer to Neon would be alive here, so a dead reference shows that the control did not
        // react.
        Assert.False(Object.IsAlive(look.currentJumpPointLook));
    }

    /// <summary>
    /// Covers the four visuals of the character and the two effects that CharacterController also
    /// refers to, which have to change together with the control's own references.
    /// </summary>
    [Fact]
    public void The_character_control_swaps_model_trail_and_effects_and_hands_the_effects_to_the_character()
    {
        var m = Manager();
        var player = Object.Instantiate(ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Player.prefab")!, Vector3.Zero, Quaternion.Identity);
        Frames(1);
        var look = player.GetComponent<CharacterLooksControl>()!;
        var cc = player.GetComponent<CharacterController>()!;
        Assert.Equal("Character_Default", look.currentCharacterLook!.name);
        Assert.Same(look.currentWallParticle, cc.wallParticle);
        Assert.Same(look.currentThrustParticle, cc.thrustParticle);
        Assert.False(cc.wallParticle!.emission.enabled);         // the character took over its emission

        // The old objects are noted before the change, since the control's fields point to the new
        // ones afterwards. For the particles the game objects are kept, so the check covers whole
        // objects and not just their components.
        var old = (look.currentCharacterLook, look.currentTrail, look.currentWallParticle!.gameObject, look.currentThrustParticle!.gameObject);
        m.SetCurrentCharacterLook("Frost");
        Frames(1);
        Assert.False(Object.IsAlive(old.Item1) || Object.IsAlive(old.Item2) || Object.IsAlive(old.Item3) || Object.IsAlive(old.Item4));
        Assert.Equal("Character_Frost", look.currentCharacterLook!.name);
        Assert.Equal("Trail_Frost", look.currentTrail!.name);
        Assert.Same(look.trailPoint, look.currentTrail.transform.parent);
        Assert.Equal("Wall_Frost", cc.wallParticle!.gameObject.name);
        Assert.Equal("Thrust_Frost", cc.thrustParticle!.gameObject.name);
        Assert.Same(look.thrustParticlePoint, cc.thrustParticle.transform.parent);

        // The key it wears already: nothing is swapped (the trail does not restart).
        var worn = (look.currentCharacterLook, look.currentTrail);
        // Object identity is compared as well as life, because a rebuilt look would carry the same
        // name.
        m.SetCurrentCharacterLook("Frost");
        Frames(1);
        Assert.True(Object.IsAlive(worn.currentCharacterLook) && Object.IsAlive(worn.currentTrail));
        Assert.Same(worn.currentCharacterLook, look.currentCharacterLook);

        // Without a character the control swaps the visuals only.
        look.characterController = null;
        m.SetCurrentCharacterLook("Gold");
        Assert.Equal("Wall_Frost", cc.wallParticle!.gameObject.name);
        Assert.Equal("Wall_Gold", look.currentWallParticle!.gameObject.name);

        // An unknown key keeps the look there is, with an error.
        using var log = new LogCapture();
        // The lookup fails, so the control must leave Gold in place and log one error naming the
        // key.
        m.SetCurrentCharacterLook("NoSuchLook");
        Assert.Equal("Character_Gold", look.currentCharacterLook!.name);
        Assert.Single(log.Errors, e => e.Contains("NoSuchLook"));
    }

    /// <summary>
    /// The same key press is tried with test mode off and then on. Both events write to one list,
    /// so the list shows the order between character and map as well as the count.
    /// </summary>
    [Fact]
    public void The_developer_key_applies_the_character_key_then_the_map_key_only_in_test_mode()
    {
        var m = Manager();
        m.testCharacterKey = "Leaf";
        m.testMapKey = "Neon";
        var order = new List<string>();
        m.OnCharacterLookChangeEvent += k => order.Add("character " + k);
        m.OnMapLookChangeEvent += k => order.Add("map " + k);
        // Lets the manager have its first frame before the key press, so an empty list below is
        // due to test mode and not to a manager that has yet to start.
        Frames(1);
        Input.Feed.TapKey(Key.L);
        Frames(1);
        Assert.Empty(order);

        m.testMode = true;
        Input.Feed.TapKey(Key.L);
        Frames(1);
        Assert.Equal(new[] { "character Leaf", "map Neon" }, order);
        Frames(2);
        // Two entries are one press. A check for a held key instead of a fresh press would add
        // more during the two extra frames, unless the manager dropped the repeated keys.
        Assert.Equal(2, order.Count);           // only the frame of the press
    }

    /// <summary>
    /// Uses a hand-made table with a duplicate key, so the result depends on the lookup rules and
    /// not on shipped data.
    /// </summary>
    [Fact]
    public void Lookups_return_a_copy_of_the_first_record_of_a_key_or_an_empty_record()
    {
        var first = GameObject.CreateTemplate("First");
        var second = GameObject.CreateTemplate("Second");
        var p = new LooksKeyProfile();
        p.MapLooksInfo.Add(new MapLooksInfo { key = "Twice", jumpPoint = first });
        p.MapLooksInfo.Add(new MapLooksInfo { key = "Twice", jumpPoint = second });
        p.characterLooksInfo.Add(new CharacterLooksInfo { key = "Solo", character = first });

        var got = p.GetMapLook("Twice");
        Assert.Same(first, got.jumpPoint);
        // Changing the returned record must not reach the table; the next lookup still gives the
        // first template.
        got.jumpPoint = second;
        Assert.Same(first, p.GetMapLook("Twice").jumpPoint);
        Assert.NotSame(p.MapLooksInfo[0], got);

        var none = p.GetMapLook("twice");               // ordinal: case matters
        Assert.True(none.isEmpty);
        Assert.Null(none.jumpPoint);
        Assert.Null(none.ambientProfile);
        Assert.True(p.GetCharacterLook("Other").isEmpty);
        Assert.Same(first, p.GetCharacterLook("Solo").character);
    }

    /// <summary>
    /// Compares the look table with the skin table in both directions, then checks that no look
    /// lacks a part or shares one with another look.
    /// </summary>
    [Fact]
    public void The_shipped_look_table_has_a_complete_distinct_look_for_every_skin_key()
    {
        TableDataManager.Inst.Init();
        var p = Shipped();
        var skins = TableDataManager.Inst.SkinDatas.Values.ToList();
        var sceneKeys = skins.Where(s => s.SkinType == SkinType.Scene).Select(s => s.Key).ToList();
        var roleKeys = skins.Where(s => s.SkinType == SkinType.Role).Select(s => s.Key).ToList();
        // Sorting both sides makes record order irrelevant while a missing, extra or repeated key
        // still fails.
        Assert.Equal(sceneKeys.Order(), p.MapLooksInfo.Select(i => i.key).Order());
        Assert.Equal(roleKeys.Order(), p.characterLooksInfo.Select(i => i.key).Order());

        foreach (var i in p.MapLooksInfo)
        {
            Assert.True(i.backgroundTheme != null && i.ambientProfile != null && i.jumpPoint != null && i.jumpParticle != null && i.music != null, i.key);
            // TryGet alone would accept a fog that is present but switched off, so its active flag
            // is checked too.
            Assert.True(i.ambientProfile!.TryGet<SimpleFog>(out var fog) && fog.isActive.value, i.key + ": its fog is on");
        }
        // For each part, as many distinct assets as records means that no two looks share one. The
        // null checks above come first, since a single missing asset would count as one more
        // distinct value.
        foreach (var pick in new Func<MapLooksInfo, object?>[] { i => i.backgroundTheme, i => i.ambientProfile, i => i.jumpPoint, i => i.jumpParticle, i => i.music })
            Assert.Equal(p.MapLooksInfo.Count, p.MapLooksInfo.Select(pick).Distinct().Count());
        foreach (var i in p.characterLooksInfo)
            Assert.True(i.character != null && i.trail != null && i.thrustParticle != null && i.wallParticle != null, i.key);
        foreach (var pick in new Func<CharacterLooksInfo, object?>[] { i => i.character, i => i.trail, i => i.thrustParticle, i => i.wallParticle })
            Assert.Equal(p.characterLooksInfo.Count, p.characterLooksInfo.Select(pick).Distinct().Count());
    }

    /// <summary>
    /// The archive takes numeric skin ids and the manager takes keys. Ids 3 and 8 must arrive as
    /// Glacier and Shadow, while the unknown id 999 returns an error and leaves the current key
    /// alone.
    /// </summary>
    [Fact]
    public void Selecting_a_skin_in_the_archive_gives_its_key_to_the_looks_manager()
    {
        TableDataManager.Inst.Init();
        ArchiveManager.Inst.Init();
        var m = Manager();
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.SetLastSceneSkin(3));
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.SetLastRoleSkin(8));
        Assert.Equal(("Glacier", "Shadow"), (m.CurrentMapLookKey, m.CurrentCharacterLookKey));
        Assert.Equal(ArchiveError.SkinNotFound, ArchiveManager.Inst.SetLastSceneSkin(999));
        Assert.Equal("Glacier", m.CurrentMapLookKey);
    }

    /// <summary>
    /// Map and character keys are set to different values before the character exists. Starting
    /// from the map key would ask for a character look called Neon, so the log is checked for
    /// errors too.
    /// </summary>
    [Fact]
    public void A_character_made_after_a_role_skin_change_wears_that_look_not_the_map_key()
    {
        var m = Manager();
        m.SetCurrentMapLook("Neon");
        m.SetCurrentCharacterLook("Ember");
        var player = Object.Instantiate(ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Player.prefab")!, Vector3.Zero, Quaternion.Identity);
        using var log = new LogCapture();
        Frames(1);
        var look = player.GetComponent<CharacterLooksControl>()!;
        Assert.Equal("Character_Ember", look.currentCharacterLook!.name);
        Assert.Equal("Wall_Ember", player.GetComponent<CharacterController>()!.wallParticle!.gameObject.name);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The manager is deliberately created last, so the controls cannot have found it when they
    /// woke. Both the look at their start and a later change must still reach them.
    /// </summary>
    [Fact]
    public void Scene_controls_made_before_the_manager_in_the_same_load_still_follow_it()
    {
        // A scene's objects wake in file order: the controls may come before the manager.
        var bgManager = new GameObject("BackGround").AddComponent<BackGroundManager>();
        Control<BackgroundLooksControl>("bg");
        var (_, main, _) = Ambient();
        var m = Manager();
        m.SetCurrentMapLook("Sunset");          // before their first frame: their start applies it
        Frames(1);
        var profile = m.LooksKeyProfile!;
        Assert.Same(profile.GetMapLook("Sunset").ambientProfile, main.profile);

        m.SetCurrentMapLook("Neon");
        Assert.Same(profile.GetMapLook("Neon").ambientProfile, main.profile);
        Assert.Same(profile.GetMapLook("Neon").backgroundTheme, bgManager.activeThemeProfile);
    }

    /// <summary>A control that only records the keys it is given.</summary>
    private sealed class Probe : LooksControl
    {
        /// <summary>
        /// Set by the test right after the component is added and before the first frame, so it is
        /// in place when the control takes its first key.
        /// </summary>
        public bool character;
        public readonly List<string> keys = new();
        protected override bool FollowsCharacter => character;
        /// <summary>
        /// Keys are appended without any filtering, so a repeated or late call shows up in the
        /// list.
        /// </summary>
        public override void UpdateLook(string key) => keys.Add(key);
    }

    /// <summary>
    /// Runs once for map keys and once for character keys, since a control follows one of the two
    /// and has to be released from either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_control_hears_no_more_changes_and_the_others_still_do(bool character)
    {
        var m = Manager();
        Probe Make(string name)
        {
            var p = Control<Probe>(name);
            p.character = character;
            return p;
        }
        var first = Make("first");
        var second = Make("second");
        Frames(1);
        // Binds the manager method that matches the kind of key the probes follow, so the rest of
        // the test is the same for both cases.
        Action<string> change = character ? m.SetCurrentCharacterLook : m.SetCurrentMapLook;

        change("Gold");
        // Default comes from the first frame and Gold from the change.
        Assert.Equal(["Default", "Gold"], first.keys);
        Object.Destroy(first.gameObject);
        Frames(1);
        // Two changes follow the removal, to show that the remaining control stays subscribed
        // beyond the first one.
        change("Neon");
        change("Leaf");
        Assert.Equal(["Default", "Gold"], first.keys);
        Assert.Equal(["Default", "Gold", "Neon", "Leaf"], second.keys);

        Object.Destroy(second.gameObject);
        Frames(1);
        change("Shadow");
        // The count stays at Default, Gold, Neon and Leaf; a call for Shadow would make it five.
        // This also changes a key with no probe left to hear it.
        Assert.Equal(4, second.keys.Count);
    }

    /// <summary>
    /// The key is set before the setter exists, so the first track comes from the setter's start
    /// and the second from the change event.
    /// </summary>
    [Fact]
    public void The_music_setter_plays_the_current_map_looks_track_from_its_start_and_stops_following_once_destroyed()
    {
        Platform.Audio.AudioDevice.Output = null;
        ArchiveManager.Inst.Init();
        var audio = Object.Instantiate(ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Audio/Audio.prefab")!);
        var am = audio.GetComponent<Updraft.Game.Audio.AudioManager>()!;
        am.Init();
        var m = Manager();
        m.SetCurrentMapLook("Neon");
        var setter = Control<BGMSetter>("music");
        Frames(1);
        var profile = m.LooksKeyProfile!;
        Assert.Same(profile.GetMapLook("Neon").music, am.BGM!.clip);
        Assert.True(am.BGM.isPlaying);

        m.SetCurrentMapLook("Glacier");
        Assert.Same(profile.GetMapLook("Glacier").music, am.BGM.clip);

        // After the setter is gone, the change to Sunset must leave the Glacier clip in place,
        // which shows that the setter and nothing else was driving the music.
        Object.Destroy(setter.gameObject);
        Frames(1);
        m.SetCurrentMapLook("Sunset");
        Assert.Same(profile.GetMapLook("Glacier").music, am.BGM.clip);
    }

    /// <summary>
    /// Two kinds of gap are tested together: a record that has a key but no assets, and an ambient
    /// control that was given a main volume but no back volume.
    /// </summary>
    [Fact]
    public void An_incomplete_look_record_or_a_missing_volume_removes_the_old_look_without_failing()
    {
        var shipped = Shipped();
        var p = new LooksKeyProfile();
        p.MapLooksInfo.Add(shipped.GetMapLook("Default"));
        // The key exists, so the lookup succeeds and returns a record whose parts are null. That
        // is a different case from an unknown key, which keeps the old look.
        p.MapLooksInfo.Add(new MapLooksInfo { key = "Bare" });
        var m = Manager(p);
        var jump = JumpPoint(Vector3.Zero);
        var onlyMain = new GameObject("Main").AddComponent<Volume>();
        var go = new GameObject("Ambient");
        go.SetActive(false);
        go.AddComponent<AmbientLooksControl>().mainAmbientVolume = onlyMain;
        go.SetActive(true);
        Frames(1);
        var look = jump.GetComponent<JumpPointLooksControl>()!;
        // Keeps the Default model, so its removal can be checked once the control's field has been
        // cleared.
        var old = look.currentJumpPointLook;
        Assert.True(Object.IsAlive(old));
        Assert.Null(onlyMain.profile);          // without its back volume the control cannot cross-fade

        m.SetCurrentMapLook("Bare");
        Frames(1);
        Assert.False(Object.IsAlive(old));
        Assert.Null(look.currentJumpPointLook);
        Assert.Null(jump.GetComponent<JumpProp>()!.jumpParticle);
        Assert.Null(onlyMain.profile);
    }

    /// <summary>
    /// Runs DecorScatter over many children and checks each against the configured limits, then
    /// checks the whole set for enough spread. Bounds alone would also pass if nothing had moved.
    /// </summary>
    [Fact]
    public void Background_dressing_moves_scales_turns_and_thins_its_children_within_its_bounds()
    {
        const int n = 400;
        var go = new GameObject("Layer");
        go.SetActive(false);
        var start = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var c = new GameObject("Block" + i);
            // Each child gets its own known start, so the displacement can be taken per index
            // after the scatter has run.
            start[i] = new Vector3(i, 2 * i, -i);
            c.transform.SetParent(go.transform, false);
            c.transform.localPosition = start[i];
        }
        var scatter = go.AddComponent<DecorScatter>();
        using var log = new LogCapture();
        // The children and the component are in place before activation, which is what sets off
        // the scatter.
        go.SetActive(true);
        Assert.Empty(log.Errors);

        var moves = new List<Vector3>();
        var scales = new List<float>();
        var yaws = new List<float>();
        int hidden = 0;
        for (int i = 0; i < n; i++)
        {
            var c = go.transform.GetChild(i);
            // Hidden children are counted and skipped, so the bounds and the spread below are
            // judged on visible blocks.
            if (!c.gameObject.activeSelf) { hidden++; continue; }
            var d = c.localPosition - start[i];
            Assert.True(MathF.Abs(d.X) <= scatter.offset.X + 1e-3f && MathF.Abs(d.Y) <= scatter.offset.Y + 1e-3f && MathF.Abs(d.Z) <= scatter.offset.Z + 1e-3f, $"moved {d}");
            moves.Add(d);
            var s = c.localScale;
            // Equal factors on the three axes mean that a block is resized without being
            // stretched.
            Assert.True(MathF.Abs(s.X - s.Y) < 1e-5f && MathF.Abs(s.X - s.Z) < 1e-5f, $"scale {s}");
            Assert.InRange(s.X, scatter.scaleRange.X - 1e-5f, scatter.scaleRange.Y + 1e-5f);
            scales.Add(s.X);
            // Turned about the vertical only: the block stays upright.
            var up = Vector3.Transform(Vector3.UnitY, c.localRotation);
            Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, $"tilted to {up}");
            var fwd = Vector3.Transform(Vector3.UnitZ, c.localRotation);
            // The yaw is read from the turned forward vector and lies between -180 and 180
            // degrees, so the spread check can look for values on both sides of zero.
            yaws.Add(MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI);
        }
        // About one in seven hidden; the rest spread over the whole ranges, both ways.
        Assert.InRange(hidden, n * 0.08, n * 0.25);
        foreach (Func<Vector3, float> axis in new Func<Vector3, float>[] { v => v.X, v => v.Y, v => v.Z })
            Assert.True(moves.Min(axis) < 0f && moves.Max(axis) > 0f);
        Assert.True(scales.Min() < 0.8f && scales.Max() > 1.2f);
        Assert.True(yaws.Min() < -90f && yaws.Max() > 90f);
    }

    /// <summary>
    /// With a switch distance of 10 and three keys, a climb of 25 passes 10 and 20 and so shows
    /// three looks. A climb of 35 also passes 30, where step 3 wraps round to the first key.
    /// </summary>
    public static TheoryData<float, string?, string[]> PreviewHeights => new()
    {
        // height climbed, fixed map key, map keys in the order the manager got them
        { 0f, null, ["Neon"] },
        { 25f, null, ["Neon", "Glacier", "Sunset"] },
        { 35f, null, ["Neon", "Glacier", "Sunset", "Neon"] },   // past the last it starts again
        { -30f, null, ["Neon"] },                                // below the start: the first
        { 25f, "Default", ["Default"] },                         // a fixed key holds at every height
    };

    /// <summary>
    /// Records the keys the manager announces while the preview object climbs, then compares the
    /// whole sequence, so a skipped or repeated look fails as well as a wrong final one.
    /// </summary>
    [Theory]
    [MemberData(nameof(PreviewHeights))]
    public void The_course_preview_steps_through_the_map_looks_as_it_climbs_or_holds_a_fixed_one(float climb, string? fixedKey, string[] seen)
    {
        var m = Manager();
        // Starting from Sunset makes the first key of each case a real change. The manager raises
        // nothing for a key it already has, and that would leave the first entry out of the list.
        m.SetCurrentMapLook("Sunset");
        var keys = new List<string>();
        m.OnMapLookChangeEvent += keys.Add;
        // These fields belong to the type and outlive a single case, so both are assigned each
        // time, with null where nothing is fixed.
        LooksPreview.fixedMapKey = fixedKey;
        LooksPreview.fixedCharacterKey = fixedKey == null ? null : "Frost";
        var go = new GameObject("Preview");
        go.SetActive(false);
        // Starting at 5 and not 0 shows that height is measured from the start. After a climb of
        // 25 the object is at 30, which would already wrap to Neon if the absolute height were
        // used.
        go.transform.position = new Vector3(0f, 5f, 0f);
        var preview = go.AddComponent<LooksPreview>();
        preview.mapKeys = ["Neon", "Glacier", "Sunset"];
        preview.switchDistance = 10f;
        go.SetActive(true);
        Assert.Equal(fixedKey ?? "Neon", m.CurrentMapLookKey);     // before the first frame is drawn
        // Climb in steps of 5 so every look on the way is shown.
        for (float y = 0f; MathF.Abs(y) < MathF.Abs(climb); y += 5f * MathF.Sign(climb))
        {
            // The position is set one step ahead of y, so a climb of 25 visits heights 5, 10, 15,
            // 20 and 25 above the start. For a climb of 0 the loop does not run.
            go.transform.position = new Vector3(0f, 5f + y + 5f * MathF.Sign(climb), 0f);
            Frames(1);
        }
        Frames(1);
        Assert.Equal(seen, keys);
        Assert.Equal(fixedKey == null ? "Default" : "Frost", m.CurrentCharacterLookKey);

        // No switch distance: the first look whatever the height.
        if (fixedKey != null) return;
        // The object stays where the climb left it, so after 25 the key has to go from Sunset back
        // to Neon.
        preview.switchDistance = 0f;
        Frames(1);
        Assert.Equal("Neon", m.CurrentMapLookKey);
    }
}
