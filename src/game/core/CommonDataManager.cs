using Updraft.Platform.Core;

namespace Updraft.Game.Core;

// Placeholder with the final signatures; the difficulty service replaces this file.
public sealed class CommonDataManager : Component
{
    /// <summary>Tests and tools may force a difficulty until the real service lands.</summary>
    public static float? Override;
    public static float GetDifficulty() => Override ?? 0f;
}
