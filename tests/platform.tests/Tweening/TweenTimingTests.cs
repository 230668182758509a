/*
 * Checks when single tweens start, step, loop and end, and which callbacks run on each way out.
 * Each test creates a tween, advances the engine by fixed frames, and compares the value with what
 * linear or known easing gives for the elapsed time. Counters captured by the callbacks show
 * whether OnComplete and OnKill ran, and how often. TweenManager.ActiveCount shows whether an
 * ended tween was really let go.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Platform.Tests.Tweening;

public class TweenTimingTests : EngineTest
{
    private static GameObject Obj() => new("t");

    [Fact]
    public void Runs_on_real_time_while_paused_unless_asked_for_game_time()
    {
        var real = Obj();
        var game = Obj();
        // Stops game time only; frames still carry real time, which tweens follow by default.
        Time.timeScale = 0f;
        real.transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // SetUpdate(false) switches this tween to game time.
        game.transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(false);

        Frames(5, 0.1f);
        Assert.Equal(5f, real.transform.localPosition.X, 3);
        Assert.Equal(0f, game.transform.localPosition.X);

        Frames(5, 0.1f);
        Assert.Equal(10f, real.transform.localPosition.X, 3);
        Assert.Equal(0f, game.transform.localPosition.X);

        Time.timeScale = 1f;
        Frames(5, 0.1f);
        // Only the last 0.5 s counted for this tween, so it is half way although 1.5 s of real
        // time has passed.
        Assert.Equal(5f, game.transform.localPosition.X, 3);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_start_value_is_read_after_the_delay()
    {
        var go = Obj();
        bool done = false;
        go.transform.TweenLocalY(8f, 1f).SetDelay(0.5f).OnComplete(() => done = true);
        Frames(4, 0.1f);
        Assert.Equal(0f, go.transform.localPosition.Y);
        // Moved during the delay: the tween starts from here.
        go.transform.localPosition = new Vector3(3, 4, 5);
        // The delay's last frame: the start value is read from the moved position, so Y runs from
        // 4 to 8 and not from 0 to 8.
        Frames(1, 0.1f); // 0.5 s: the tween begins
        Frames(5, 0.1f); // half way: OutQuad(0.5) = 0.75
        Assert.Equal(4f + 4f * 0.75f, go.transform.localPosition.Y, 3);
        // X and Z keep what was set during the delay, because the tween writes only Y.
        Assert.Equal(3f, go.transform.localPosition.X);
        Assert.Equal(5f, go.transform.localPosition.Z);
        Assert.False(done);
        Frames(5, 0.1f);
        Assert.Equal(8f, go.transform.localPosition.Y, 3);
        Assert.True(done);
    }

    /// <summary>
    /// Starts a tween from inside Update, that is, in the middle of a frame, which a call from the
    /// test body cannot do.
    /// </summary>
    private sealed class StartsTweenInUpdate : Component
    {
        private bool _done;
        protected internal override void Update()
        {
            // Without this guard each frame would start another scale tween and the timing could
            // not be read.
            if (_done) return;
            _done = true;
            transform.TweenScale(2f, 0.3f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_started_during_a_frame_counts_from_the_next_frame()
    {
        var go = Obj();
        go.AddComponent<StartsTweenInUpdate>();
        Frames(1, 0.1f);
        // The frame that started the tween adds no time to it, so the scale is still 1.
        Assert.Equal(1f, go.transform.localScale.X);
        Frames(2, 0.1f);
        // Two counted frames: 1 + 0.2 / 0.3 = 1.667, compared to two decimals.
        Assert.Equal(1.666f, go.transform.localScale.X, 2);
        Frames(1, 0.1f);
        Assert.Equal(2f, go.transform.localScale.X, 3);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    /// <summary>
    /// In a yoyo each second cycle runs backwards: at 1.25 s the value is 1 - 0.25 = 0.75, at 2.25
    /// s it rises again to 0.25. With -1 loops the tween never ends; 7.25 s falls in its eighth
    /// cycle, a backward one, so 0.75.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> LoopCases => new()
    {
        // loop type, loops, time, expected value (linear 0 → 1 over 1 s)
        { LoopType.Restart, 2, 1.25f, 0.25f },
        { LoopType.Yoyo, 2, 1.25f, 0.75f },
        { LoopType.Restart, 3, 2.5f, 0.5f },
        { LoopType.Yoyo, 3, 2.25f, 0.25f },
        { LoopType.Restart, 2, 5f, 1f },   // finished at the end
        { LoopType.Yoyo, 2, 5f, 0f },      // an even number of yoyo cycles ends back at the start
        { LoopType.Yoyo, 3, 5f, 1f },
        { LoopType.Yoyo, -1, 7.25f, 0.75f },
        { LoopType.Restart, -1, 7.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, float time, float expected)
    {
        float v = 0f;
        int completions = 0;
        TweenManager.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // Rounded, because the float division can land just under a whole number and a plain cast
        // would then lose a frame.
        int frames = (int)MathF.Round(time / 0.05f);
        Frames(frames, 0.05f);
        Assert.Equal(expected, v, 3);
        // One cycle lasts 1 s, so a finite tween is over once time reaches its loop count: 3 loops
        // at 2.5 s are still running, 2 loops at 5 s are done.
        bool finite = loops > 0 && time >= loops;
        Assert.Equal(finite ? 1 : 0, completions);
        Assert.Equal(finite ? 0 : 1, TweenManager.ActiveCount);
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_and_skips_on_complete()
    {
        var go = Obj();
        int completed = 0, killed = 0;
        var t = go.transform.TweenLocalX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        Frames(3, 0.1f);
        t.Kill();
        Frames(10, 0.1f);
        Assert.Equal(3f, go.transform.localPosition.X, 3);
        Assert.Equal(0, completed);
        // OnKill runs however the tween ends; only OnComplete depends on completion.
        Assert.Equal(1, killed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_once()
    {
        var go = Obj();
        int completed = 0, killed = 0;
        var t = go.transform.TweenLocalX(10f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Frames(3, 0.1f);
        t.Kill(true);
        // The second call finds an ended tween and must not run either callback again.
        t.Kill(true);
        Frames(3, 0.1f);
        Assert.Equal(10f, go.transform.localPosition.X, 3); // three yoyo cycles end at the far end
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_all_of_a_target_spares_other_targets()
    {
        var a = Obj();
        var b = Obj();
        int aDone = 0;
        a.transform.TweenLocalX(1f, 1f).OnComplete(() => aDone++);
        a.transform.TweenScale(3f, 1f);
        b.transform.TweenLocalX(1f, 1f).SetEase(Ease.Linear);
        Frames(1, 0.1f);
        // The return value is the number of tweens killed: the X and the scale tween of a, not the
        // one of b.
        Assert.Equal(2, TweenManager.KillAll(a.transform));
        Assert.False(TweenManager.IsTweening(a.transform));
        Assert.True(TweenManager.IsTweening(b.transform));
        // Brings b to 1.1 s, past its 1 s length, so it had to keep running after the kill.
        Frames(10, 0.1f);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b.transform.localPosition.X, 3);

        // With completion the killed tweens land on their end values.
        a.transform.TweenScale(5f, 1f);
        // One frame in, the scale is still far from 5, so the value checked below comes from the
        // completing kill.
        Frames(1, 0.1f);
        TweenManager.KillAll(a.transform, complete: true);
        Assert.Equal(5f, a.transform.localScale.X, 3);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var go = Obj();
        int completed = 0, killed = 0;
        go.transform.TweenLocalX(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Frames(2, 0.1f);
        // Written in full because plain Object would be ambiguous with System.Object.
        Updraft.Platform.Core.Object.Destroy(go);
        using var log = new LogCapture();
        // Goes beyond the tween's 1 s length, so OnComplete would have had its chance to run if
        // the tween had lived on.
        Frames(12, 0.1f);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.Equal(0, TweenManager.ActiveCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Curve_ease_follows_the_curve()
    {
        float v = 0f;
        // Goes up to 1 at half time and back down to 0.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // The curve's output scales the way from 0 to 10, so 1 gives 10 and 0 gives 0.
        TweenManager.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        Frames(5, 0.1f);
        Assert.Equal(10f, v, 2);
        Frames(5, 0.1f);
        // The finished tween rests on the curve's last value, not on the target of 10.
        Assert.Equal(0f, v, 2);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_delay_even_when_paused()
    {
        Time.timeScale = 0f;
        int calls = 0;
        TweenManager.DelayedCall(0.5f, () => calls++);
        Frames(4, 0.1f);
        Assert.Equal(0, calls);
        // 0.4 s is clearly before the delay and 0.6 s clearly after it, so rounding around 0.5 s
        // cannot decide the result.
        Frames(2, 0.1f);
        Assert.Equal(1, calls);
        Frames(5, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_tween()
    {
        float a = 0, b = 0;
        TweenManager.To(() => a, x => a = x, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        TweenManager.To(() => b, x => b = x, 1f, 0.4f);
        using var log = new LogCapture();
        // The callback throws at 0.2 s, while b needs until 0.4 s; b reaching 1 shows that the
        // exception did not stop the other tween.
        Frames(5, 0.1f);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Equal(1f, b, 3);
    }
}
