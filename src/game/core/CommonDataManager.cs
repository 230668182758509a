using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Difficulty of the run: a designer curve over the game time since the run's first score.</summary>
public sealed class CommonDataManager : Component
{
    public AnimationCurve difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float maxDifficultyTime = 180f;
    public float startTime;
    public bool timerIsStart;
    private long _startStep;

    /// <summary>Test seam: when set, <see cref="GetDifficulty"/> returns it instead of the curve.</summary>
    public static float? Override { get => World.Current.Local<CommonDataManager.WorldState>().Override; set => World.Current.Local<CommonDataManager.WorldState>().Override = value; }

    public bool TimerIsStart => timerIsStart;

    public static float GetDifficulty()
    {
        if (Override.HasValue) return Override.Value;
        var gm = GameManager.Inst;
        if (!IsAlive(gm) || !IsAlive(gm.commonDataManager)) return 0f;
        return gm.commonDataManager.GetCurrentDifficulty;
    }

    public float GetCurrentDifficulty
    {
        get
        {
            if (!timerIsStart) return 0f;
            if (maxDifficultyTime <= 0f) return difficultyCurve.Evaluate(1f);
            // Counted in fixed steps, so a replayed run sees the same difficulty whatever the game's age.
            float t = (Time.fixedSteps - _startStep) * Time.fixedDeltaTime;
            if (t > maxDifficultyTime) t = maxDifficultyTime;
            return difficultyCurve.Evaluate(t / maxDifficultyTime);
        }
    }

    public void StartDifficultyTimer()
    {
        startTime = Time.time;
        _startStep = Time.fixedSteps;
        timerIsStart = true;
    }

    public void PauseDifficultyTimer() => timerIsStart = false;

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public float? Override;
    }
}
