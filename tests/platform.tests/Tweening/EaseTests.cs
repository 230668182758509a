/*
 * Checks the curves behind EaseFunctions.Evaluate as plain functions, with no engine or tween
 * running. One theory applies the rules shared by the eases: 0 at the start, 1 at the end, no
 * jumps. The others pin exact values and the overshoot of the back and elastic curves.
 */
using Updraft.Platform.Tweening;

namespace Updraft.Platform.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Reads the enum itself, so an ease added later is tested without a change here; only
        // Custom is skipped.
        foreach (var e in Enum.GetValues<Ease>()) if (e != Ease.Custom) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
        // One decimal is enough here: it catches a curve that is right at exactly 0 or 1 but jumps
        // just beside it.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0.0001f), 1);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 0.9999f), 1);
        // No jumps: neighbouring samples stay close (the elastic ones swing hardest).
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = EaseFunctions.Evaluate(ease, i / 1000f);
            // Steps are 0.001 apart, so the limit of 0.05 allows a slope of up to 50.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at {i / 1000f}: {prev} → {v}");
            prev = v;
        }
    }

    /// <summary>
    /// Values follow from the usual formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, InExpo at 0.5
    /// is 2^-5 = 0.03125, and OutCirc at 0.5 is √0.75 = 0.86603.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_midpoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot_the_end()
    {
        float maxBack = 0, maxElastic = 0;
        for (int i = 0; i <= 100; i++)
        {
            maxBack = MathF.Max(maxBack, EaseFunctions.Evaluate(Ease.OutBack, i / 100f));
            maxElastic = MathF.Max(maxElastic, EaseFunctions.Evaluate(Ease.OutElastic, i / 100f));
        }
        // The samples include t = 1, where the curve is 1, so only a real overshoot can reach
        // 1.05.
        Assert.InRange(maxBack, 1.05f, 1.15f);
        Assert.True(maxElastic > 1.1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
    }
}
