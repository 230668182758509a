namespace Updraft.Game.Battle;

/// <summary>What the game-over panel tells about how a run went: its height over time, its pick-ups, its
/// revive and its death, and what killed it. Buffers are made once and reused run after run; a long run
/// halves its sampling rate instead of growing.</summary>
public sealed class RunSummary
{
    public enum MarkKind { PickUp, Revive, Death }
    public enum EndCause { None, Hazard, DeadZone }

    public readonly struct Mark
    {
        public Mark(float time, float height, MarkKind kind) { Time = time; Height = height; Kind = kind; }
        public float Time { get; }
        public float Height { get; }
        public MarkKind Kind { get; }
    }

    public const int Capacity = 256;
    public const int MarkCapacity = 64;
    public const float FirstInterval = 0.25f;

    private readonly float[] _heights = new float[Capacity];
    private readonly Mark[] _marks = new Mark[MarkCapacity];
    private int _count;
    private int _markCount;
    private float _interval = FirstInterval;
    private float _time;
    private float _nextSample;

    public int Count => _count;
    public int MarkCount => _markCount;
    /// <summary>Run time between two samples (grows by halving the buffer when it fills).</summary>
    public float Interval => _interval;
    public float Duration => _time;
    public EndCause Cause { get; private set; }
    public float Height(int i) => _heights[i];
    public Mark MarkAt(int i) => _marks[i];

    public void Reset()
    {
        _count = 0;
        _markCount = 0;
        _interval = FirstInterval;
        _time = 0f;
        _nextSample = 0f;
        Cause = EndCause.None;
    }

    /// <summary>Advances run time and samples the height on every interval.</summary>
    public void Step(float dt, float height)
    {
        if (Cause != EndCause.None) return;
        _time += dt;
        while (_time >= _nextSample)
        {
            if (_count == Capacity) Halve();
            _heights[_count++] = height;
            _nextSample += _interval;
        }
    }

    // Keeps every second sample: the run keeps its whole length at half the rate.
    private void Halve()
    {
        int n = 0;
        for (int i = 0; i < _count; i += 2) _heights[n++] = _heights[i];
        _count = n;
        _interval *= 2f;
        _nextSample = _count * _interval;
    }

    public void AddMark(MarkKind kind, float height)
    {
        // The last two places are kept for the revive and the death: those are what the plot is for.
        if (kind == MarkKind.PickUp ? _markCount >= MarkCapacity - 2 : _markCount == MarkCapacity) return;
        _marks[_markCount++] = new Mark(_time, height, kind);
    }

    public void End(EndCause cause, float height)
    {
        if (Cause != EndCause.None) return;
        AddMark(MarkKind.Death, height);
        Cause = cause;
    }
}
