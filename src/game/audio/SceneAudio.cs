using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>Starts a scene's music on the live audio manager. In a scene run on its own (without the start-up
/// scene) it first brings up the scene's own manager, when it has one.</summary>
public sealed class SceneAudio : Component
{
    public AudioManager? audioManager;
    public AudioClip? music;

    protected override void Awake()
    {
        if (!IsAlive(AudioManager.Inst) && IsAlive(audioManager)) audioManager.Init();
    }

    protected override void Start()
    {
        if (IsAlive(AudioManager.Inst)) AudioManager.Inst.PlayBGM(music);
    }
}
