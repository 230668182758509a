using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Battle.Replay;

/// <summary>The daily course: one course per local date, the same all day, on which the day's best run flies
/// along as a ghost. Chosen in the settings (kept with the preferences), off until the player turns it on.</summary>
public static class DailyCourse
{
    public const string PrefsKey = "DailyCourse";

    public static bool Enabled
    {
        // Read from the preferences once per world: the lookup allocates.
        get => State.enabled ??= PlayerPrefs.GetInt(PrefsKey, 0) == 1;
        set
        {
            State.enabled = value;
            PlayerPrefs.SetInt(PrefsKey, value ? 1 : 0);
        }
    }

    /// <summary>The date as yyyymmdd (the day a daily replay names).</summary>
    public static int DayOf(DateTime date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The course seed of that date: a fixed mix of its yyyymmdd, the same on every machine and run.</summary>
    public static int SeedFor(DateTime date)
    {
        // Neighbouring days differ in a few low bits; the mix spreads that over the whole seed.
        uint z = (uint)DayOf(date) * 0x9E3779B9u;
        z ^= z >> 16; z *= 0x85EBCA6Bu;
        z ^= z >> 13; z *= 0xC2B2AE35u;
        z ^= z >> 16;
        return (int)z;
    }

    private static WorldState State => World.Current.Local<WorldState>();

    internal sealed class WorldState
    {
        public bool? enabled;
    }
}
