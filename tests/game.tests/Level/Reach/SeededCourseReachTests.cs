using Updraft.Game.Level;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>Many seeded courses of the shipped templates can be climbed by the real character, at three
/// difficulties, with jump points met while rising and at the top of the arc.</summary>
public sealed class SeededCourseReachTests : LevelTest
{
    private static readonly ContactMode[] Modes = CourseReachTests.Modes;
    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    private LevelGenerator Generator() => Courses.GeneratorTemplate(_assets);

    [Fact]
    public void EverySeededCourseCanBeClimbed()
    {
        var g = Generator();
        var failures = new List<string>();
        int pickups = 0, walls = 0, hazards = 0;
        for (int seed = 0; seed < 100; seed++)
            foreach (var d in Courses.Difficulties)
            {
                Engine.Reset();
                GameRandom.InitState(seed);
                var map = Courses.Generated(g, d, 2400f);
                Assert.True(map.Top > 2300f);
                pickups += map.Pickups.Count;
                walls += map.Walls.Count;
                hazards += map.Hazards.Count;
                foreach (var mode in Modes)
                {
                    var r = ReachCheck.Run(map, ClimbEnvelope.At(d), mode, 2300f);
                    if (!r.Passed) failures.Add($"seed {seed}, difficulty {d}, {mode}: {r.Detail}");
                }
                foreach (var p in ReachCheck.Untouchable(map, ClimbEnvelope.At(d)))
                    failures.Add($"seed {seed}, difficulty {d}: {p.Name} at ({p.Center.X:F2}, {p.Center.Y:F1}) cannot be met");
                failures.AddRange(CourseReachTests.UnboundedRockets(map, ClimbEnvelope.At(d)).Select(f => $"seed {seed}, difficulty {d}: {f}"));
            }
        Assert.True(failures.Count == 0, $"{failures.Count} failures over 600 climbs (stuck climbs and pick-ups no one can meet):\n" + string.Join("\n", failures.OrderBy(f => f.Contains("cannot be met")).Take(10)));
        // The courses hold every kind of element the check reasons about, grids (past 1000) included.
        Assert.True(pickups > 100_000 && walls > 2_000 && hazards > 10_000, $"{pickups} pick-ups, {walls} walls, {hazards} hazards");
    }
}
