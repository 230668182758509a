using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>The character starts on the platform in the middle of the course: nothing solid may stand over it.</summary>
public sealed class CourseStartTests : LevelTest
{
    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    [Fact]
    public void NoSeededCourseStandsAWallOverTheStart()
    {
        var g = Courses.GeneratorTemplate(_assets);
        var over = new List<string>();
        int firstWalls = 0;
        // The body is 0.9 wide at x = 0; keep a unit of air on each side for the first bounce up.
        const float clear = 0.45f + 1f;
        for (int seed = 0; seed < 300; seed++)
        {
            Engine.Reset();
            GameRandom.InitState(seed);
            var map = Courses.Generated(g, 0f, 40f);
            foreach (var w in map.Walls.Where(w => w.Min.Y < g.minimumY + 8f))
            {
                firstWalls++;
                if (w.Min.X < clear && w.Max.X > -clear) over.Add($"seed {seed}: {w.Name} from x {w.Min.X:F2} to {w.Max.X:F2}, y {w.Min.Y:F1}");
            }
        }
        Assert.True(over.Count == 0, string.Join("\n", over));
        // The seeds do begin with wall blocks, or the check above proves nothing.
        Assert.True(firstWalls > 20, $"{firstWalls} wall pieces near the start");
    }
}
