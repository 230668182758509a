/*
 * Checks curve evaluation and random draws against values worked out by hand. Three of the curve
 * tests read one zigzag curve, inside its keys, outside them and after a copy. The random tests
 * draw from one static generator, so the repeatability test reseeds it before both series, while
 * the range tests hold whatever the seed, save for a vanishing chance.
 */
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Core;

public sealed class CurveAndRandomTests : EngineTest
{
    /// <summary>Keys given out of order, unevenly spaced; each key's tangents are the slope of the line to its
    /// neighbours, so between keys the curve is the straight line (values worked out by hand).</summary>
    private static AnimationCurve Zigzag()
    {
        // (0, 0) → (1, 2) → (3, -2) → (4, 1) → (6, 1); slopes 2, -2, 3, 0.
        return new AnimationCurve(
            new Keyframe(4, 1, 3, 0),
            new Keyframe(0, 0, 2, 2),
            new Keyframe(6, 1, 0, 0),
            new Keyframe(3, -2, -2, 3),
            new Keyframe(1, 2, 2, -2));
    }

    /// <summary>
    /// At 3.25 the curve is a quarter of the way from (3, -2) to (4, 1): -2 + 0.25 * 3 = -1.25. The
    /// keys must be sorted before the lookup, or (0, 0) and (6, 1), passed in side by side, would
    /// be joined.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.5f, -1f)]
    [InlineData(3f, -2f)]
    [InlineData(3.25f, -1.25f)]
    [InlineData(4f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(-3f, 0f)]    // clamped before the first key
    [InlineData(9f, 1f)]     // and after the last
    public void A_curve_of_several_keys_passes_through_each_key_in_time_order(float t, float expected)
        => Assert.Equal(expected, Zigzag().Evaluate(t), 4);

    [Fact]
    public void Flat_tangents_ease_and_a_stepped_key_holds_its_value_to_the_next()
    {
        var ease = AnimationCurve.EaseInOut(2, 10, 4, 20);
        Assert.Equal(15f, ease.Evaluate(3), 4);
        Assert.Equal(10 + 10 * 0.15625f, ease.Evaluate(2.5f), 4);   // smoothstep at a quarter: 5/32
        Assert.Equal(20 - 10 * 0.15625f, ease.Evaluate(3.5f), 4);

        // The infinite out tangent marks the step. Fed into the cubic it would give infinity or
        // NaN, so 0.99 reads 1 only if that segment skips the blend.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5), new Keyframe(2, 9));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(5f, stepped.Evaluate(1f));
        Assert.Equal(7f, stepped.Evaluate(1.5f), 4);                 // flat tangents: halfway is halfway

        var line = AnimationCurve.Linear(1, 2, 3, 6);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);
        Assert.Equal(5f, line.Evaluate(2.5f), 4);
        // Both keys sit at time 2, so the slope would be 2 / 0. Only a NaN is ruled out here, not
        // which value comes back.
        Assert.False(float.IsNaN(AnimationCurve.Linear(2, 7, 2, 9).Evaluate(2)));
    }

    [Theory]
    [InlineData(CurveWrapMode.Loop, 7f, 2f)]        // 7 is 1 into the second pass
    [InlineData(CurveWrapMode.Loop, -0.5f, 1f)]     // before the start: 5.5 of the pass before
    [InlineData(CurveWrapMode.PingPong, 8.5f, -0.5f)] // 8.5 runs back to 3.5
    [InlineData(CurveWrapMode.PingPong, 13f, 2f)]   // 13 runs forward again, to 1
    [InlineData(CurveWrapMode.PingPong, -1f, 2f)]   // mirrored before the start
    [InlineData(CurveWrapMode.Loop, 12f, 0f)]        // two whole passes: the start again
    [InlineData(CurveWrapMode.Clamp, 7f, 1f)]
    public void Outside_its_keys_a_curve_clamps_loops_or_runs_back(CurveWrapMode mode, float t, float expected)
    {
        var c = Zigzag();
        c.preWrapMode = mode;
        c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
        // The same curve starting at 2 instead of 0 wraps the same way.
        var later = new AnimationCurve(c.keys.Select(k => new Keyframe(k.time + 2, k.value, k.inTangent, k.outTangent)).ToArray())
        {
            preWrapMode = mode,
            postWrapMode = mode,
        };
        // Loop at -0.5 now reads 1.5, which is 0.5 before the first key, so it wraps to 7.5 and
        // gives 1. Wrapping measured from 0 instead of from the first key would break this.
        Assert.Equal(expected, later.Evaluate(t + 2), 4);
    }

    [Fact]
    public void A_copied_curve_evaluates_the_same_and_changes_apart_from_the_original()
    {
        var original = Zigzag();
        original.postWrapMode = CurveWrapMode.Loop;
        var copy = (AnimationCurve)original.DeepCopy();
        Assert.Equal(original.Evaluate(0.5f), copy.Evaluate(0.5f));
        Assert.Equal(2f, copy.Evaluate(7f), 4);
        // Index 1 is the key at time 1, as keys are held in time order and not as passed in. The
        // write reaches the copy itself: halfway then reads 5, since the two equal tangents of 2
        // cancel.
        copy.keys[1].value = 10;
        Assert.Equal(1f, original.Evaluate(0.5f), 4);
        Assert.Equal(5f, copy.Evaluate(0.5f), 1);
    }

    [Fact]
    public void Float_draws_stay_within_both_ends_and_fill_the_range()
    {
        var draws = Enumerable.Range(0, 4000).Select(_ => GameRandom.Range(-3f, 5f)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, -3f, 5f));
        // With 4000 draws over a width of 8, missing the outer 0.1 at one end has a chance of
        // 0.9875 to the power 4000, practically nil. The mean of 1 has a standard error near 0.04.
        Assert.InRange(draws.Min(), -3f, -2.9f);
        Assert.InRange(draws.Max(), 4.9f, 5f);
        Assert.InRange(draws.Average(), 0.8, 1.2);
        Assert.All(Enumerable.Range(0, 200).Select(_ => GameRandom.value), v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }

    [Fact]
    public void Integer_draws_include_the_lower_end_and_never_the_upper()
    {
        var seen = Enumerable.Range(0, 500).Select(_ => GameRandom.Range(3, 7)).Distinct().Order().ToArray();
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen);
        // An empty or reversed range gives the first argument back and does not fail.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0f, 1f)).ToArray();
        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0f, 1f)).ToArray());
    }
}
