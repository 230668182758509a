using System.Numerics;
using Updraft.Game.Battle.Replay;

namespace Updraft.Game.Tests.Battle;

/// <summary>The replay file's track and course day, the daily course's seeds and the choice of the day's best.</summary>
public sealed class ReplayDataTests
{
    private static RunTrack Track(params (float x, float y)[] points) =>
        new(RunTrack.DefaultInterval, points.Select(p => p.x).ToArray(), points.Select(p => p.y).ToArray(), points.Length);

    private static ReplayFile Run(int day, int score, float height = 10f, RunTrack? track = null) =>
        new(1234, day, 1.5f, 0.004f, -1, 3, [1, 2, 3], new ReplayOutcome(score, height, 3), track ?? RunTrack.Empty);

    [Fact]
    public void The_track_and_the_course_day_survive_the_file_to_the_centimetre()
    {
        var track = Track((0f, 0.6f), (1.234f, 2.5f), (-9.87f, 40.004f), (-9.87f, 1234.56f), (3f, -2f));
        var back = ReplayFile.Decode(Run(20261224, 500, track: track).Encode());
        Assert.Equal(20261224, back.CourseDay);
        Assert.Equal(track.Count, back.Track.Count);
        for (int i = 0; i < track.Count; i++)
        {
            Assert.Equal(track[i].X, back.Track[i].X, 0.005f);
            Assert.Equal(track[i].Y, back.Track[i].Y, 0.005f);
        }
    }

    [Fact]
    public void The_track_is_sampled_between_its_points_and_ends_on_its_last()
    {
        var track = Track((0f, 0f), (1f, 10f), (3f, 10f));
        Assert.True(track.TrySample(0.05f, out var p));
        Assert.Equal(new Vector2(0.5f, 5f), p);
        Assert.True(track.TrySample(0.15f, out p));
        Assert.Equal(2f, p.X, 0.0001f);
        Assert.True(track.TrySample(0.2f, out p));
        Assert.Equal(new Vector2(3f, 10f), p);
        Assert.False(track.TrySample(0.25f, out p));
        Assert.Equal(new Vector2(3f, 10f), p);
        Assert.False(RunTrack.Empty.TrySample(0f, out _));
    }

    [Fact]
    public void Each_local_date_has_its_own_seed_the_same_every_time()
    {
        var day = new DateTime(2026, 12, 24, 0, 5, 0);
        Assert.Equal(DailyCourse.SeedFor(day), DailyCourse.SeedFor(day.AddHours(23.5)));
        Assert.Equal(20261224, DailyCourse.DayOf(day));
        var seeds = Enumerable.Range(0, 730).Select(d => DailyCourse.SeedFor(day.AddDays(d))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
    }

    [Theory]
    // candidate day, candidate score, kept day (0: none kept), kept score, today, becomes the day's best
    [InlineData(20261224, 100, 0, 0, 20261224, true)] // nothing kept yet
    [InlineData(20261224, 100, 20261224, 90, 20261224, true)] // beats today's
    [InlineData(20261224, 90, 20261224, 100, 20261224, false)] // below today's
    [InlineData(20261224, 100, 20261224, 100, 20261224, false)] // a tie at the same height stays with the first
    [InlineData(20261224, 10, 20261223, 900, 20261224, true)] // yesterday's best does not count today
    [InlineData(20261223, 900, 20261224, 10, 20261224, false)] // a run of another day never takes today's place
    [InlineData(0, 900, 0, 0, 20261224, false)] // a run off the daily course
    public void The_day_best_is_the_highest_score_of_today_on_the_daily_course(int day, int score, int keptDay, int keptScore, int today, bool expected)
    {
        var kept = keptDay == 0 ? null : Run(keptDay, keptScore);
        Assert.Equal(expected, Replays.BeatsDayBest(Run(day, score), kept, today));
    }

    [Fact]
    public void A_tie_in_score_goes_to_the_higher_run()
    {
        Assert.True(Replays.Beats(new ReplayOutcome(100, 50f, 9), new ReplayOutcome(100, 40f, 9)));
        Assert.False(Replays.Beats(new ReplayOutcome(100, 40f, 9), new ReplayOutcome(100, 50f, 9)));
        Assert.True(Replays.Beats(new ReplayOutcome(0, 0f, 1), null));
    }
}
