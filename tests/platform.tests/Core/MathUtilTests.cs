/*
 * Checks the angle conversions and interpolation helpers of MathUtil as plain functions, with no
 * engine set up. The Euler tests go from round trips to single turns and their order, then to the
 * framework's own yaw-pitch-roll quaternion. Vectors are compared by distance, since the
 * trigonometry rounds.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Core;

public sealed class MathUtilTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// x stays within 90 degrees of level, where the reading is unique. (120, 0, 0) is the same
    /// rotation as (60, 180, 180), so such a case need not read back as set.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(45f, 200f, 300f, 45f, 200f, 300f)]
    [InlineData(0f, 0f, 270f, 0f, 0f, 270f)]
    [InlineData(-30f, -90f, 0f, 330f, 270f, 0f)]     // read back in [0, 360)
    [InlineData(60f, 0f, 400f, 60f, 0f, 40f)]
    public void Euler_angles_read_back_as_set(float x, float y, float z, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), MathUtil.ToEuler(MathUtil.FromEuler(x, y, z)), 0.01f);

    [Fact]
    public void Euler_turns_apply_z_then_x_then_y()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, 0, 90)));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0)));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(90, 0, 0)));
        // The z turn takes X to Y, which the y turn leaves alone. With y first, X would go to -Z
        // and stay there, so this tells the orders apart.
        var q = MathUtil.FromEuler(0, 90, 90);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-75f, 200f, 310f)]
    [InlineData(90f, -90f, 180f)]
    public void Euler_rotation_matches_the_framework_yaw_pitch_roll(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var f = Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad);
        // Compares the four components, so the sign must agree too: q and -q turn alike but would
        // fail.
        Assert.True(Vector4.Distance(new Vector4(f.X, f.Y, f.Z, f.W), new Vector4(q.X, q.Y, q.Z, q.W)) < 1e-6f, $"expected {f}, got {q}");
    }

    [Fact]
    public void Interpolation_helpers_clamp_where_they_should()
    {
        Assert.Equal(new[] { 2f, 2f, 4.5f, 7f, 7f }, new[] { -1f, 0f, 0.5f, 1f, 2f }.Select(t => MathUtil.Lerp(2, 7, t)));
        Assert.Equal(new[] { -3f, 12f }, new[] { -1f, 2f }.Select(t => MathUtil.LerpUnclamped(2, 7, t)));
        Assert.Equal(new[] { 0f, 0.25f, 1f, 1f }, new[] { 1f, 3f, 10f, 12f }.Select(v => MathUtil.InverseLerp(2, 6, v)));
        // Reversed ends work: (5 - 6) / (2 - 6) = 0.25. Equal ends, on the next line, give 0 in
        // place of a division by zero.
        Assert.Equal(0.25f, MathUtil.InverseLerp(6, 2, 5));
        Assert.Equal(0f, MathUtil.InverseLerp(4, 4, 9));
        Assert.Equal(new[] { 0f, 0.3f, 1f }, new[] { -2f, 0.3f, 5f }.Select(MathUtil.Clamp01));
        // The step is a distance taken towards the target and stops there: 2 towards 3 by 5 gives
        // 3, and -1 towards -9 by 0.5 gives -1.5.
        Assert.Equal(new[] { 1.5f, 3f, -1.5f, 9f }, new[] { (1f, 9f, 0.5f), (2f, 3f, 5f), (-1f, -9f, 0.5f), (9f, 9f, 1f) }.Select(c => MathUtil.MoveTowards(c.Item1, c.Item2, c.Item3)));
        Assert.Equal(new[] { 10f, 10f, 15f, 20f, 20f }, new[] { -1f, 0f, 0.5f, 1f, 3f }.Select(t => MathUtil.SmoothStep(10, 20, t)));
        Assert.Equal(10 + 10 * 0.15625f, MathUtil.SmoothStep(10, 20, 0.25f), 4);
        Near(new Vector3(1, 2, 3), MathUtil.Lerp(Vector3.Zero, new Vector3(1, 2, 3), 4f));
        Assert.True(MathUtil.Approximately(1000f, 1000.0005f));
        Assert.False(MathUtil.Approximately(1f, 1.001f));
        // Against 0 a purely relative tolerance would reject this difference, so an absolute floor
        // is needed.
        Assert.True(MathUtil.Approximately(0f, 1e-7f));
    }
}
