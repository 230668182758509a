/*
 * Loads real scenes and checks which audio manager ends up as the instance: the one under the
 * GameManager root after Bootstrap, or one that a play scene brings up when it is run alone. It
 * builds on CoreTest and not on AudioGameTest, whose constructor would create a manager before any
 * scene was loaded.
 */
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Assets;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

public sealed class AudioStartUpTests : CoreTest
{
    public AudioStartUpTests()
    {
        AudioDevice.Output = null;
        // Turns a bare name such as "course" into the path of its scene asset; it must be set
        // before the first scene is loaded by name.
        SceneManager.Resolver = name => ResourcesManager.GetAsset<SceneAsset>($"Assets/BundleAssets/Scenes/{name}.scene")?.Build;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    [Fact]
    public void Start_up_brings_the_audio_manager_and_the_effect_table_up_on_the_root_for_every_scene()
    {
        SceneManager.LoadSceneImmediate("Bootstrap");
        var root = GameManager.Inst!;
        Assert.Same(root.audioManager, AudioManager.Inst);
        Assert.Same(root.gameObject, AudioManager.Inst!.transform.parent!.gameObject);
        // The manager is already the instance when the load returns; the effect table is looked at
        // only after a frame.
        Frames(1);
        Assert.True(Object.IsAlive(SoundFXPlayer.instance));
        Assert.Same(root.gameObject, SoundFXPlayer.instance!.transform.parent!.gameObject);

        // The music source is the one the rhythm detector listens to.
        var detector = AudioManager.Inst.BGM!.GetComponent<SpectrumDetector>();
        Assert.NotNull(detector);
        Assert.Same(AudioManager.Inst.BGM, detector!.audioSource);
    }

    [Theory]
    [InlineData("playground")]
    [InlineData("course")]
    public void A_scene_run_on_its_own_brings_its_audio_up_and_plays_the_default_music(string scene)
    {
        SceneManager.LoadSceneImmediate(scene);
        Frames(2);
        Assert.True(Object.IsAlive(AudioManager.Inst));
        var bgm = AudioManager.Inst!.BGM!;
        Assert.True(bgm.isPlaying);
        Assert.Equal("Default", bgm.clip!.name);
    }

    [Fact]
    public void A_scene_with_its_own_audio_keeps_the_start_up_manager_when_one_is_up()
    {
        SceneManager.LoadSceneImmediate("Bootstrap");
        var root = AudioManager.Inst!;
        Frames(1);
        // Run alone, this scene ends up with a manager of its own, so finding the same object
        // afterwards means the one already up was kept.
        SceneManager.LoadSceneImmediate("course");
        Frames(2);
        Assert.Same(root, AudioManager.Inst);
        Assert.True(root.BGM!.isPlaying);
        Assert.Equal("Default", root.BGM.clip!.name);
    }
}
