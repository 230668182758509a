using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>The envelope the reach check uses is the character's own flight: measured from the Player template,
/// and a hop just inside its edge is made by the real character steered through the drag, one just outside missed.</summary>
public sealed class ClimbEnvelopeTests : LevelTest
{
    [Fact]
    public void MeasuredFiguresFollowTheCharacterTemplate()
    {
        var template = ResourcesManager.GetAsset<GameObject>(ClimbEnvelope.PlayerPath)!;
        var movement = template.GetComponent<CharacterMovement>()!;
        var easy = ClimbEnvelope.At(0f);
        foreach (var d in Courses.Difficulties)
        {
            var e = ClimbEnvelope.At(d);
            // Sideways speed is the template's, unscaled; the multiplier leaves jump heights alone but shortens them.
            Assert.Equal(movement.moveSpeed * ClimbEnvelope.Step, e.LateralStep, 3);
            Assert.InRange(e.Jump.Apex, 8.0f, 8.5f);
            Assert.InRange(e.Boost.Apex / e.Jump.Apex, 1.42f * 1.42f - 0.1f, 1.42f * 1.42f + 0.1f);
            Assert.InRange(e.ThrustStep, movement.thrustingSpeed * ClimbEnvelope.Step - 0.05f, movement.thrustingSpeed * ClimbEnvelope.Step);
            Assert.True(e.WallExit.Apex > 4f && e.WallExit.Apex < e.Jump.Apex);
            // The starting platform's top lies half a unit up; the body rests on it.
            Assert.InRange(e.GroundBounce, 0.5f + e.BodyHalf - 0.05f, 0.5f + e.BodyHalf + 0.1f);
            if (d > 0f) Assert.True(Array.IndexOf(e.Jump.Y, e.Jump.Apex) < Array.IndexOf(easy.Jump.Y, easy.Jump.Apex));
        }
        Assert.Equal(0.9f / 2f, easy.BodyHalf, 3);
        Assert.Equal(0.9f * 1.4f / 2f, easy.BodyHalfMax, 3);
    }

    /// <summary>The widest hop the check allows to a jump point <paramref name="dy"/> above, launched at the top of an arc.</summary>
    private static float WidestHop(float difficulty, float dy)
    {
        float lo = 0f, hi = 60f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Hop(difficulty, new Vector2(mid, dy))) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static bool Hop(float difficulty, Vector2 offset)
    {
        var map = new CourseMap();
        var from = new Vector2(-8f, 100f);
        map.Pickups.Add(new Pickup(PickupKind.Jump, from, 0.5f, "from"));
        map.Pickups.Add(new Pickup(PickupKind.Jump, from + offset, 0.5f, "to"));
        map.Finish();
        int to = map.Pickups.FindIndex(p => p.Name == "to"), src = map.Pickups.FindIndex(p => p.Name == "from");
        // No side bounds: the test rig has none either.
        return ReachCheck.CanHop(map, ClimbEnvelope.At(difficulty), ContactMode.Top, src, to, bound: 1000f);
    }

    [Theory]
    [InlineData(0f, 8.5f)]
    [InlineData(0f, 4f)]
    [InlineData(0.5f, 8f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 8f)]
    [InlineData(1f, 5f)]
    [InlineData(1f, 1.5f)]
    public void TheEdgeOfTheEnvelopeIsTheEdgeOfWhatTheCharacterReaches(float difficulty, float dy)
    {
        float widest = WidestHop(difficulty, dy);
        Assert.InRange(widest, 2f, 55f);
        Assert.True(ClimbEnvelope.SimulateHop(difficulty, new Vector2(widest - 0.5f, dy)), $"the character missed a hop the check allows: {widest - 0.5f} across, {dy} up");
        Assert.False(ClimbEnvelope.SimulateHop(difficulty, new Vector2(widest + 0.5f, dy)), $"the character made a hop the check refuses: {widest + 0.5f} across, {dy} up");
    }

    /// <summary>Whether the real body, pressed by full drag against a side bar of the shipped width, meets a jump
    /// point at <paramref name="x"/> on its way up (from a launch below) or down.</summary>
    private static bool MeetsBesideTheBar(float x, bool rising)
    {
        var rig = new ClimbEnvelope.Rig(1f, new Vector3(8.5f, 100f, 0f));
        float half = LevelGenerator.LevelWidth * 0.5f;
        var bar = new GameObject("RightBound") { layer = Layers.NameToLayer("Bound") };
        bar.transform.position = new Vector3(half, 100f, 0f);
        bar.AddComponent<BoxCollider2D>().size = new Vector2(2f * (half - ReachCheck.SideBound), 80f);
        rig.Body.velocity = Vector2.Zero;
        for (int i = 0; i < 30; i++)
        {
            rig.Drag(1000f);
            rig.StepOnce();
        }
        if (rising) rig.Body.velocity = new Vector2(0f, 20f);
        var prop = ClimbEnvelope.Rig.Spawn(ClimbEnvelope.JumpPath, new Vector2(x, rig.Position.Y + (rising ? 4f : -4f)));
        for (int i = 0; i < 120 && Object.IsAlive(prop); i++)
        {
            rig.Drag(1000f);
            rig.StepOnce();
        }
        bool met = !Object.IsAlive(prop);
        Engine.Reset();
        return met;
    }

    [Fact]
    public void APickUpTheCheckCountsBesideASideBarIsMetByTheRealBody()
    {
        var jump = ResourcesManager.GetAsset<GameObject>(ClimbEnvelope.JumpPath)!;
        float r = jump.GetComponent<CircleCollider2D>()!.radius * MathF.Abs(jump.transform.localScale.X);
        foreach (var rising in new[] { false, true })
        {
            // The outermost x the check counts as met, and one a little beyond any overlap with a body at the bar.
            Assert.True(MeetsBesideTheBar(ReachCheck.SideBound + r - ReachCheck.MinOverlap, rising), $"rising {rising}");
            Assert.False(MeetsBesideTheBar(ReachCheck.SideBound + r + 0.01f, rising), $"rising {rising}");
        }
    }

    [Fact]
    public void NothingAboveTheApexIsReached()
    {
        var e = ClimbEnvelope.At(1f);
        Assert.False(Hop(1f, new Vector2(0f, e.Jump.Apex + 1.0f)));
        Assert.False(ClimbEnvelope.SimulateHop(1f, new Vector2(0f, e.Jump.Apex + 1.0f)));
        Assert.True(Hop(1f, new Vector2(0f, e.Jump.Apex)));
    }
}
