using Updraft.Game.Battle.Pilot;

namespace Updraft.Game.Tests.Battle;

public sealed class PilotAimTests
{
    [Theory]
    // A wide span: the pick-up's centre where it is inside, else 0.15 in from the nearer end.
    [InlineData(-1f, 1f, 0.4f, 0.4f)]
    [InlineData(-1f, 1f, 3f, 0.85f)]
    [InlineData(-1f, 1f, -3f, -0.85f)]
    // A span under 0.3 wide is met at its middle.
    [InlineData(2f, 2.2f, 0f, 2.1f)]
    // Here the two inner bounds round the wrong way round: taking the middle, not an error.
    [InlineData(-0.15136946737766266f, 0.13484731316566467f, 0f, -0.00826107f)]
    public void ThePilotAimsInsideTheSpanItCanReach(float lo, float hi, float centre, float expected)
    {
        float x = PilotSteering.AimWithin(lo, hi, centre);
        Assert.Equal(expected, x, 1e-5f);
        Assert.InRange(x, lo, hi);
    }
}
