using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>Plays one effect key when its object comes to life; effect templates carry it.</summary>
public sealed class PlaySoundFXOnStart : Component
{
    public string key = "";

    protected override void Start() => SoundFXPlayer.PlayOneShot(key);
}
