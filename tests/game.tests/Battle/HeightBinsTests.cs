using Updraft.Game.Battle.Pilot;

namespace Updraft.Game.Tests.Battle;

public sealed class HeightBinsTests
{
    /// <summary>Every height finds every item whose range holds it, in item order, and each item once: the pilot's
    /// flight steps would otherwise miss a hazard or list a pick-up twice.</summary>
    [Theory]
    // Short ranges in bands of the smallest width; an empty range (hi below lo) and a single point among them.
    [InlineData(new[] { 0f, 3f, 2.5f, 7f, 1f }, new[] { 1f, 2f, 2.5f, 12f, 9f })]
    // A range far longer than the band count allows at the smallest width: the bands widen.
    [InlineData(new[] { -400f, 10f, 10.25f }, new[] { 400f, 10.2f, 10.25f })]
    // Edges that fall on band boundaries.
    [InlineData(new[] { 0f, 0.5f, 1f }, new[] { 0.5f, 1f, 1.5f })]
    public void AHeightListsExactlyTheItemsWhoseRangeHoldsIt(float[] lo, float[] hi)
    {
        var bins = new HeightBins();
        bins.Build(lo.Length, lo, hi);
        var heights = new List<float>();
        for (int i = 0; i < lo.Length; i++)
        {
            heights.Add(lo[i]);
            heights.Add(hi[i]);
            heights.Add(MathF.BitDecrement(lo[i]));
            heights.Add(MathF.BitIncrement(hi[i]));
            heights.Add((lo[i] + hi[i]) * 0.5f);
        }
        for (float y = -500f; y <= 500f; y += 0.37f) heights.Add(y);
        foreach (float y in heights)
        {
            var listed = bins.At(y).ToArray();
            Assert.Equal(listed.OrderBy(i => i).Distinct(), listed);
            for (int i = 0; i < lo.Length; i++)
                if (lo[i] <= y && y <= hi[i]) Assert.Contains(i, listed);
            // Only items near the height are listed at all (the band's width at most, and the items are few).
            foreach (int i in listed) Assert.True(y >= lo[i] - 4f && y <= hi[i] + 4f, $"item {i} listed at {y}");
        }
    }

    [Fact]
    public void NoItemsOrOnlyEmptyRangesListNothing()
    {
        var bins = new HeightBins();
        bins.Build(0, [], []);
        Assert.Equal(0, bins.At(0f).Length);
        bins.Build(2, [5f, float.NaN], [4f, 1f]);
        Assert.Equal(0, bins.At(4.5f).Length);
        // Rebuilt with items again, the old build leaves nothing behind.
        bins.Build(1, [1f], [2f]);
        Assert.Equal([0], bins.At(1.5f).ToArray());
        Assert.Equal(0, bins.At(4.5f).Length);
    }
}
