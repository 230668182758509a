/*
 * Holds the strings that SoundFXPlayer compares ordinally, case included, with the keys of its
 * clip table, so a value with no equal entry there gets no clip and plays nothing.
 */
namespace Updraft.Game.Audio;

/// <summary>Keys of the sound-effect table played from code (effect templates name theirs in PlaySoundFXOnStart).</summary>
public static class SoundKeys
{
    public const string Bounce = "Bounce";
    public const string JumpPoint = "JumpPoint";
    public const string RocketStart = "RocketStart";
    public const string RocketEnd = "RocketEnd";
    public const string PickUp = "PickUp";
    public const string DoubleScore = "DoubleScore";
    public const string HookFire = "HookFire";
    public const string HookCatch = "HookCatch";
    public const string Death = "Death";
    public const string Revive = "Revive";
    /// <summary>
    /// InterfaceSoundFX repeats this text in its clickKey default, so a change here does not reach
    /// it.
    /// </summary>
    public const string ButtonClick = "ButtonClick";
    public const string Diamonds = "Diamonds";
    public const string Purchase = "Purchase";
}
