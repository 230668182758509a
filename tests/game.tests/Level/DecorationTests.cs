using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Level;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Level;

public sealed class DecorationTests : LevelTest
{
    private static T On<T>(T component, Vector3? position = null, Vector3? scale = null) where T : Component
    {
        var go = new GameObject(typeof(T).Name);
        if (position.HasValue) go.transform.position = position.Value;
        if (scale.HasValue) go.transform.localScale = scale.Value;
        go.AddComponent(component);
        return component;
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void GlobalClockMoversStayInStepWhenCreatedAtDifferentTimes()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.postWrapMode = CurveWrapMode.PingPong;
        var a = On(new MoveBetweenTwoPoints { relativePos1 = new Vector3(0f, -2f, 0f), relativePos2 = new Vector3(0f, 2f, 0f), curve = curve, loopTime = 3f }, new Vector3(1f, 10f, 0f));
        var ra = On(new RocketRotate { speed = 90f });
        Frames(37);
        var b = On(new MoveBetweenTwoPoints { relativePos1 = new Vector3(0f, -2f, 0f), relativePos2 = new Vector3(0f, 2f, 0f), curve = curve, loopTime = 3f }, new Vector3(5f, 10f, 0f));
        var rb = On(new RocketRotate { speed = 90f });
        Time.timeScale = 0f;
        Frames(5);
        Assert.True(Angle(ra.transform.rotation, rb.transform.rotation) < 0.01f);
        var paused = ra.transform.rotation;
        Frames(10);
        Assert.True(Angle(paused, ra.transform.rotation) > 1f, "the rocket stopped spinning while paused");
        Time.timeScale = 1f;
        Frames(20);
        Assert.Equal(a.transform.position.Y, b.transform.position.Y, 4);
        // 57 running frames of 1/60 s hold 47 physics steps; the last starts at 0.92 s of physics time (not the
        // frames' 0.95 s, and nothing of the 15 paused frames): that far into a 3 s loop from y = 8 to 12.
        Assert.Equal(8f + 4f * 0.92f / 3f, a.transform.position.Y, 3);
        Assert.Equal(1f, a.transform.position.X);

        var flat = On(new MoveBetweenTwoPoints { relativePos2 = Vector3.One, curve = curve, loopTime = 0f }, new Vector3(3f, 3f, 3f));
        Frames(3);
        Assert.Equal(new Vector3(3f, 3f, 3f), flat.transform.position);
    }

    [Fact]
    public void MoversKeepTheCourseClockSoACourseMadeLaterMovesAsTheFirstDid()
    {
        // A replayed run makes its course after the game has run a while (menus, earlier runs): its movers must
        // stand where they stood in the recorded run, counted from when the course was made.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        float Rise()
        {
            RunClock.Restart();
            var m = On(new MoveBetweenTwoPoints { relativePos2 = new Vector3(0f, 4f, 0f), curve = curve, loopTime = 4f }, new Vector3(0f, 10f, 0f));
            Frames(30);
            float rise = m.transform.position.Y - 10f;
            Updraft.Platform.Core.Object.Destroy(m.gameObject);
            return rise;
        }
        float first = Rise();
        Frames(84);
        float later = Rise();
        Assert.InRange(first, 0.3f, 0.6f);
        Assert.Equal(first, later, 4);
    }

    [Fact]
    public void ScaleOnEnableGrowsFromTheCrossProductAndRestartsWhenReEnabled()
    {
        var s = On(new ScaleOnEnable { startScaleMultiplier = Vector3.One, scaleSpeed = 2f }, scale: new Vector3(3f));
        Assert.Equal(Vector3.Zero, s.transform.localScale);
        Frames(30, 1f / 60f);
        Assert.Equal(1f, s.transform.localScale.Length(), 2); // 2 units per second for half a second
        Frames(150); // |(3, 3, 3)| is 5.2: done after 2.6 s
        Assert.Equal(new Vector3(3f), s.transform.localScale);
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, s.transform.localScale);

        // A non-uniform scale crossed with a multiplier gives the literal cross product.
        var odd = On(new ScaleOnEnable { startScaleMultiplier = new Vector3(0f, 0f, 1f) }, scale: new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(2f, -1f, 0f), odd.transform.localScale);
    }

    [Fact]
    public void ParticleLifeCountsGameTime()
    {
        var instant = On(new ParticleLife { life = 0f });
        var timed = On(new ParticleLife { life = 0.5f });
        Frames(1);
        Assert.True(instant.gameObject.IsDestroyed);
        Time.timeScale = 0f;
        Frames(120);
        Assert.False(timed.gameObject.IsDestroyed);
        Time.timeScale = 1f;
        Frames(31);
        Assert.True(timed.gameObject.IsDestroyed);
    }

    [Fact]
    public void HideOnFreezeFollowsTheTimeScale()
    {
        // Made while the game is paused, it hides its target at once, before any frame.
        Time.timeScale = 0f;
        var early = new GameObject("Early");
        On(new HideOnFreeze { target = early });
        Assert.False(early.activeSelf);
        Time.timeScale = 1f;

        var target = new GameObject("Target");
        var hide = On(new HideOnFreeze { target = target });
        target.transform.SetParent(hide.transform, false);
        Frames(1);
        Assert.True(target.activeSelf);
        Time.timeScale = 0f;
        Frames(1);
        Assert.False(target.activeSelf);
        Time.timeScale = 1f;
        Frames(1);
        Assert.True(target.activeSelf);
        target.SetActive(false);
        Frames(1);
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void RandomSpinsDrawAUnitAxisAndAFixedAnglePerFrame()
    {
        Frames(1, 0.05f); // the spin's step takes the frame time at the moment it is drawn
        var spinners = Enumerable.Range(0, 50).Select(_ => On(new RandomRotation { minRotateSpeed = 10f, maxRotateSpeed = 20f })).ToList();
        Assert.All(spinners, r =>
        {
            Assert.Equal(1f, r.Axis.Length(), 4);
            Assert.InRange(r.AnglePerFrame, 10f * 10f * 0.05f - 1e-3f, 20f * 20f * 0.05f + 1e-3f);
        });
        // Axes cover the sphere: both hemispheres of every axis appear.
        Assert.Contains(spinners, r => r.Axis.X > 0.3f); Assert.Contains(spinners, r => r.Axis.X < -0.3f);
        Assert.Contains(spinners, r => r.Axis.Z > 0.3f); Assert.Contains(spinners, r => r.Axis.Z < -0.3f);

        var one = spinners[0];
        var before = one.transform.localRotation;
        Frames(1, 1f / 60f);
        Assert.Equal(one.AnglePerFrame, Angle(before, one.transform.localRotation), 1);

        var later = On(new RandomRotation { timing = RandomRotation.Timing.Start });
        Assert.Equal(0f, later.AnglePerFrame);
        Frames(1);
        Assert.True(later.AnglePerFrame > 0f);

        var fixedTurn = On(new SetRandomRotationOnAwake { axis = Vector3.UnitZ });
        var e = Vector3.Transform(Vector3.UnitZ, fixedTurn.transform.rotation);
        Assert.Equal(1f, e.Z, 4); // turned about z only
    }
}
