using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>For scenes that run on their own (without the start-up scene): brings up the scene's audio
/// manager when no other is live, then starts the scene's music.</summary>
public sealed class SceneAudio : Component
{
    public AudioManager? audioManager;
    public AudioClip? music;

    protected override void Awake()
    {
        if (!IsAlive(AudioManager.Inst) && IsAlive(audioManager)) audioManager!.Init();
    }

    protected override void Start()
    {
        if (IsAlive(AudioManager.Inst)) AudioManager.Inst!.PlayBGM(music);
    }
}
