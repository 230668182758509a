using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>The scene's table from effect keys to clips, with a static entry point that plays a key.</summary>
public sealed class SoundFXPlayer : Component
{
    [Serializable]
    public struct AudioClipKeyPair
    {
        public string key;
        public AudioClip? clip;
    }

    public static SoundFXPlayer? instance { get => World.Current.Local<SoundFXPlayer.WorldState>().instance; set => World.Current.Local<SoundFXPlayer.WorldState>().instance = value; }

    public AudioClipKeyPair[] clips = [];

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The clip of the first entry whose key is exactly <paramref name="key"/>, or none.</summary>
    public AudioClip? GetAudioClip(string key)
    {
        foreach (var pair in clips)
            if (string.Equals(pair.key, key, StringComparison.Ordinal)) return pair.clip;
        return null;
    }

    public static void PlayOneShot(string key) => PlayOneShot(key, 1f);

    /// <summary>Plays <paramref name="key"/> at a pitch factor (1 is the clip as recorded).</summary>
    public static void PlayOneShot(string key, float pitch)
    {
        if (!IsAlive(instance))
        {
            Log.Info("No Sound FX Player Found");
            return;
        }
        var source = instance._PlayOneShot(key);
        if (source != null) source.pitch = pitch;
    }

    public AudioSource? _PlayOneShot(string key)
    {
        var clip = GetAudioClip(key);
        if (clip == null || !IsAlive(AudioManager.Inst)) return null;
        return AudioManager.Inst.PlaySource(clip, 1, 0);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public SoundFXPlayer? instance;
    }
}
