namespace Updraft.Game.Battle.Pilot;

/// <summary>Which of a few items matter at a height: each item is listed in every band of height its range meets,
/// in item order, so a flight step looks only at the items of its band. Fixed capacity once grown, so planning
/// allocates nothing in steady state.</summary>
internal sealed class HeightBins
{
    private const int MaxBands = 256;
    private const float MinBand = 0.5f;
    // A little room either way: an item's own test may pass a hair outside its range by rounding.
    private const float Pad = 1e-3f;

    private readonly int[] _start = new int[MaxBands + 1];
    private int[] _items = new int[512];
    private float _base, _scale;
    private int _bands;

    /// <summary>Lists items 0..count-1, item i over heights <c>lo[i]</c>..<c>hi[i]</c> (an empty range, hi below lo,
    /// lists it nowhere).</summary>
    public void Build(int count, float[] lo, float[] hi)
    {
        _bands = 0;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            if (!(hi[i] >= lo[i])) continue;
            min = MathF.Min(min, lo[i] - Pad);
            max = MathF.Max(max, hi[i] + Pad);
        }
        if (!(max >= min) || !float.IsFinite(max - min)) return;
        // One spare band at the top, so that a height just past the last range still finds its band.
        float band = MathF.Max(MinBand, (max - min) / (MaxBands - 2));
        _bands = Math.Min(MaxBands, (int)((max - min) / band) + 2);
        _base = min;
        _scale = 1f / band;
        Array.Clear(_start, 0, _bands + 1);
        // Count per band, then place: start[b] ends up as the first slot of band b.
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            if (!(hi[i] >= lo[i])) continue;
            int a = Band(lo[i] - Pad), b = Band(hi[i] + Pad);
            for (int k = a; k <= b; k++) _start[k + 1]++;
            total += b - a + 1;
        }
        if (_items.Length < total) _items = new int[Math.Max(total, _items.Length * 2)];
        for (int k = 0; k < _bands; k++) _start[k + 1] += _start[k];
        // Fill from the back so that each band keeps item order without a second cursor array.
        for (int i = count - 1; i >= 0; i--)
        {
            if (!(hi[i] >= lo[i])) continue;
            int a = Band(lo[i] - Pad), b = Band(hi[i] + Pad);
            for (int k = a; k <= b; k++) _items[--_start[k + 1]] = i;
        }
        // start[b + 1] now points at band b's first slot: shift down by one band.
        for (int k = 0; k < _bands; k++) _start[k] = _start[k + 1];
        _start[_bands] = total;
    }

    private int Band(float y) => Math.Clamp((int)MathF.Floor((y - _base) * _scale), 0, _bands - 1);

    /// <summary>The items whose range may hold <paramref name="y"/>, in item order (a superset: test each).</summary>
    public ReadOnlySpan<int> At(float y)
    {
        if (_bands == 0) return default;
        float f = MathF.Floor((y - _base) * _scale);
        if (!(f >= 0f) || f >= _bands) return default;
        int k = (int)f;
        return new ReadOnlySpan<int>(_items, _start[k], _start[k + 1] - _start[k]);
    }
}
