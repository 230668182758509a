using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Pause counter: game time is frozen while any pause request is open.</summary>
public sealed class TimeManager : TSingleton<TimeManager>
{
    public float CurrentSetTimeScale = 1f;
    private int _pauseTimes;

    public bool IsPause => _pauseTimes > 0;

    /// <summary>Open pause requests.</summary>
    public int PauseTimes => _pauseTimes;

    public void Pause()
    {
        _pauseTimes++;
        ApplyTimeScale();
    }

    public void UnPause()
    {
        if (_pauseTimes > 0) _pauseTimes--;
        ApplyTimeScale();
    }

    private void ApplyTimeScale() => Time.timeScale = _pauseTimes <= 0 ? CurrentSetTimeScale : 0f;
}
