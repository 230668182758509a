using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Core;

/// <summary>The top of a float draw's range is one draw in about 17 million; a seed that reaches it shows
/// that it is included and never passed.</summary>
public sealed class RandomEndsTests : EngineTest
{
    [Fact]
    public void A_float_draw_reaches_the_top_of_its_range_and_never_goes_past_it()
    {
        // This seed's 53rd draw is the highest one.
        GameRandom.InitState(144837);
        var draws = Enumerable.Range(0, 60).Select(_ => GameRandom.value).ToList();
        Assert.All(draws, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(1f, draws[52]);

        GameRandom.InitState(144837);
        var ranged = Enumerable.Range(0, 60).Select(_ => GameRandom.Range(-3f, 1f)).ToList();
        Assert.All(ranged, v => Assert.InRange(v, -3f, 1f));
        Assert.Equal(1f, ranged[52]);
    }
}
