/*
 * Value record of a run, so assigning it copies all fields.
 */
namespace Updraft.Game.Data.Statistics;

/// <summary>One finished run.</summary>
public struct GameOverData
{
    public int Score;
    public float Height;
    public DateTime Time;
}
