namespace Updraft.Game.Battle.Replay;

/// <summary>How a run ended: its score, the greatest height reached and the frame (counted from the run's
/// first recorded frame) on which the character died.</summary>
public readonly record struct ReplayOutcome(int Score, float Height, int DeathFrame)
{
    public override string ToString() => $"score {Score}, height {Height:R}, death on frame {DeathFrame}";
}
