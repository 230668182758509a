using System.Numerics;
using Updraft.Game.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Audio;

/// <summary>Plays the pick-up chime on every "AddScore", one scale step higher for each pick-up of the run.
/// It lives on the character, so a new run (a new character) starts again from the bottom note.</summary>
public sealed class ScoreSoundFX : Component
{
    public string key = "PickUp";
    /// <summary>Semitones above the clip for the 1st, 2nd, … pick-up; later pick-ups keep the last step.</summary>
    public int[] semitoneSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];
    [NonSerialized] public int pickUps;

    protected override void Awake() => EventManager.AddEvent<Vector3>(GamePlayEventName.AddScore, OnAddScore, -1);

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    public void OnAddScore(Vector3 position)
    {
        pickUps++;
        SoundFXPlayer.PlayOneShot(key, PitchOf(pickUps));
    }

    /// <summary>Pitch factor of the n-th pick-up (n from 1).</summary>
    public float PitchOf(int n)
    {
        if (semitoneSteps.Length == 0) return 1f;
        int step = semitoneSteps[Math.Clamp(n - 1, 0, semitoneSteps.Length - 1)];
        return MathF.Pow(2f, step / 12f);
    }
}
