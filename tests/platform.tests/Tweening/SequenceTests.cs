/*
 * Checks how a Sequence places tweens, intervals and callbacks on one time line and plays them
 * frame by frame. Most tests advance time with Frames, then compare the positions of the moved
 * transforms and the entries that callbacks wrote to _log. Build makes the one-second sequence
 * shared by the ordering and kill tests; the others set up smaller ones for inserting, looping and
 * yoyo. Linear easing keeps expected positions a plain ratio of elapsed time to duration.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Platform.Tests.Tweening;

public class SequenceTests : EngineTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Logs "name&gt;" when the tween starts and "name." when it completes, so _log shows both the
    /// order of items and whether they overlapped.
    /// </summary>
    private Tweener Step(string name, Transform t, float to, float duration)
        => t.TweenLocalX(to, duration).SetEase(Ease.Linear)
            .OnStart(() => _log.Add(name + ">")).OnComplete(() => _log.Add(name + "."));

    /// <summary>
    /// Time line: A runs 0 to 0.4 s, cb1 fires at 0.4, B runs 0.4 to 0.8, C is joined to B's start
    /// and runs 0.4 to 0.6, then the interval ends at 1.0, where cb2 fires.
    /// </summary>
    private Sequence Build(Transform a, Transform b, Transform c)
    {
        var s = TweenManager.Sequence();
        s.Append(Step("A", a, 1f, 0.4f))
         .AppendCallback(() => _log.Add("cb1"))
         .Append(Step("B", b, 1f, 0.4f))
         .Join(Step("C", c, 1f, 0.2f))
         .AppendInterval(0.2f)
         .AppendCallback(() => _log.Add("cb2"))
         .OnComplete(() => _log.Add("seq."));
        return s;
    }

    /// <summary>
    /// C. comes before B. because both start at 0.4 s and C is 0.2 s shorter.
    /// </summary>
    private static readonly string[] ExpectedOrder = { "A>", "A.", "cb1", "B>", "C>", "C.", "B.", "cb2", "seq." };

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.3f)]   // large frames cross several items at once
    public void Items_run_in_time_order_whatever_the_frame_length(float dt)
    {
        var (a, b, c) = (new GameObject("a").transform, new GameObject("b").transform, new GameObject("c").transform);
        var s = Build(a, b, c);
        Assert.Equal(1.0f, s.Duration(), 4);
        // Runs about 1.2 s, past the 1.0 s end. At 0.3 s per frame that is 4 frames, and the
        // second one (0.3 to 0.6 s) spans A's end, cb1 and the starts of B and C.
        Frames((int)MathF.Ceiling(1.2f / dt), dt);
        Assert.Equal(ExpectedOrder, _log);
        Assert.Equal(1f, a.localPosition.X, 3);
        Assert.Equal(1f, b.localPosition.X, 3);
        Assert.Equal(1f, c.localPosition.X, 3);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void Joined_and_later_items_wait_for_their_start()
    {
        var (a, b, c) = (new GameObject("a").transform, new GameObject("b").transform, new GameObject("c").transform);
        Build(a, b, c);
        Frames(5, 0.1f); // 0.5 s: A done, B and C 0.1 s in
        Assert.Equal(1f, a.localPosition.X, 3);
        // 0.1 s into B's 0.4 s gives 0.25; the same 0.1 s into C's 0.2 s gives 0.5.
        Assert.Equal(0.25f, b.localPosition.X, 3);
        Assert.Equal(0.5f, c.localPosition.X, 3);
        Assert.Equal(new[] { "A>", "A.", "cb1", "B>", "C>" }, _log);
    }

    [Fact]
    public void Kill_with_completion_runs_every_remaining_step_and_callback()
    {
        var (a, b, c) = (new GameObject("a").transform, new GameObject("b").transform, new GameObject("c").transform);
        var s = Build(a, b, c);
        // At 0.2 s A is half done and only "A>" has been logged, so the kill has to supply the
        // other eight entries.
        Frames(2, 0.1f);
        s.Kill(true);
        // A jump finishes each item before the next one (joined ones included) starts.
        Assert.Equal(new[] { "A>", "A.", "cb1", "B>", "B.", "C>", "C.", "cb2", "seq." }, _log);
        Assert.Equal(1f, b.localPosition.X, 3);
        Frames(5, 0.1f);
        // The frames after the kill must add nothing: a killed sequence may not replay its
        // callbacks.
        Assert.Equal(9, _log.Count);
    }

    [Fact]
    public void Kill_without_completion_stops_where_it_is()
    {
        var (a, b, c) = (new GameObject("a").transform, new GameObject("b").transform, new GameObject("c").transform);
        var s = Build(a, b, c);
        Frames(2, 0.1f);
        s.Kill();
        // Runs well past the 1.0 s length, so a sequence that was still alive would show up in the
        // log and the positions.
        Frames(15, 0.1f);
        Assert.Equal(new[] { "A>" }, _log);
        // A stays at 0.2 s of its 0.4 s, which is 0.5.
        Assert.Equal(0.5f, a.localPosition.X, 3);
        Assert.Equal(0f, b.localPosition.X);
    }

    [Fact]
    public void Prepend_and_insert_place_items_on_the_time_line()
    {
        var t = new GameObject("t").transform;
        var s = TweenManager.Sequence();
        // PrependInterval moves the X tween from 0–0.2 s to 0.3–0.5 s, hence the length of 0.5.
        // The insert times are given after that shift and count from the new start, so Y runs 0.1
        // to 0.2 s.
        s.Append(t.TweenLocalX(1f, 0.2f).SetEase(Ease.Linear))
         .PrependInterval(0.3f)
         .Insert(0.1f, t.TweenLocalY(1f, 0.1f).SetEase(Ease.Linear))
         .InsertCallback(0.25f, () => _log.Add("at 0.25"));
        Assert.Equal(0.5f, s.Duration(), 4);
        Frames(2, 0.1f);
        Assert.Equal(0f, t.localPosition.X);
        Assert.Equal(1f, t.localPosition.Y, 3);
        Assert.Empty(_log);
        // Now at 0.4 s: past the callback at 0.25, and 0.1 s into the 0.2 s X tween.
        Frames(2, 0.1f);
        Assert.Equal(new[] { "at 0.25" }, _log);
        Assert.Equal(0.5f, t.localPosition.X, 3);
    }

    [Fact]
    public void Looping_sequence_replays_its_callbacks_and_resets_children()
    {
        var t = new GameObject("t").transform;
        int cb = 0, loopsDone = 0;
        TweenManager.Sequence()
            .AppendCallback(() => cb++)
            .Append(t.TweenLocalX(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => loopsDone++);
        Frames(7, 0.1f); // 0.7 s: second cycle, 0.2 s in
        // The callback sits at the start of each 0.5 s cycle, so it has run at 0 and at 0.5 s.
        Assert.Equal(2, cb);
        // X went back to 0 for the second cycle: 0.2 / 0.5 = 0.4.
        Assert.Equal(0.4f, t.localPosition.X, 3);
        Frames(10, 0.1f);
        Assert.Equal(3, cb);
        // OnComplete belongs to the whole sequence, so three cycles give one call.
        Assert.Equal(1, loopsDone);
        Assert.Equal(1f, t.localPosition.X, 3);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_children_backwards()
    {
        var t = new GameObject("t").transform;
        // Forward, X runs 0 to 0.5 s and Y 0.5 to 1.0 s. On the way back the order flips: Y
        // returns during 1.0 to 1.5 s, then X during 1.5 to 2.0 s.
        TweenManager.Sequence()
            .Append(t.TweenLocalX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenLocalY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Frames(13, 0.1f); // 1.3 s: 0.3 s back from the end
        Assert.Equal(1f, t.localPosition.X, 3);
        // 0.3 s back out of Y's 0.5 s leaves 1 - 0.6 = 0.4, while X has not begun to return.
        Assert.Equal(0.4f, t.localPosition.Y, 3);
        Frames(7, 0.1f);
        // Compared exactly: the return must land on the start value with no rounding residue.
        Assert.Equal(Vector3.Zero, t.localPosition);
    }

    [Fact]
    public void A_tween_can_join_only_one_sequence()
    {
        var t = new GameObject("t").transform;
        var tw = t.TweenLocalX(1f, 0.5f);
        TweenManager.Sequence().Append(tw);
        // The tween already belongs to the first sequence, so the second Append has to throw.
        Assert.Throws<InvalidOperationException>(() => TweenManager.Sequence().Append(tw));
    }
}
