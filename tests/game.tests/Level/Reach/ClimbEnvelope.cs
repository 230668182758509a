using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>One flight after a launch: per physics step k (0 = the step of the launch), the character's height
/// above its launch point and how far sideways full drag has carried it by then.</summary>
public sealed class Arc
{
    public required float[] Y { get; init; }
    public required float[] X { get; init; }
    public float Apex => Y.Max();
}

/// <summary>What the real character can do at one difficulty, measured once by flying the Player template through
/// the real pick-ups and wall pieces in the headless engine, steered by the drag input.</summary>
public sealed class ClimbEnvelope
{
    public const string PlayerPath = "Assets/BundleAssets/GamePlay/Player.prefab";
    public const string JumpPath = "Assets/BundleAssets/GamePlay/Props/JumpProp.prefab";
    public const string ThrustPath = "Assets/BundleAssets/GamePlay/Props/ThrustProp.prefab";
    public const string EndThrustPath = "Assets/BundleAssets/GamePlay/Props/EndThrustProp.prefab";
    public const string WallPath = "Assets/BundleAssets/GamePlay/Blocks/Props/WallRight.prefab";
    public const string GroundPath = "Assets/BundleAssets/GamePlay/Background/Platforms/StartingPlatform_Dawn.prefab";
    public const float Step = 0.02f;

    public float Difficulty { get; private init; }
    /// <summary>Half the body's box at rest and at the largest size jumps grow it to.</summary>
    public float BodyHalf { get; private init; }
    public float BodyHalfMax { get; private init; }
    /// <summary>Radius of the collider that only exists while thrusting, at rest size.</summary>
    public float ThrustRadius { get; private init; }
    public required Arc Jump { get; init; }
    /// <summary>The boost out of a thrust, from the step an end marker is met.</summary>
    public required Arc Boost { get; init; }
    /// <summary>The flight after climbing off the top of a wall column, from the last step in contact.</summary>
    public required Arc WallExit { get; init; }
    /// <summary>Rise per step while thrusting and while climbing; sideways distance per step under full drag.</summary>
    public float ThrustStep { get; private init; }
    public float ClimbStep { get; private init; }
    public float LateralStep { get; private init; }
    /// <summary>Lowest height of the body's centre when it bounces on the starting ground as the play scene places
    /// it: pick-ups lying lower than its reach from there cannot be touched.</summary>
    public float GroundBounce { get; private init; }

    private static readonly Dictionary<(float, float?), ClimbEnvelope> Cache = new();

    /// <summary>The envelope at a difficulty, measured on first use. Measuring resets the engine.
    /// <paramref name="moveSpeed"/> replaces the template's sideways speed, for fixtures of an earlier tuning.</summary>
    public static ClimbEnvelope At(float difficulty, float? moveSpeed = null)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((difficulty, moveSpeed), out var e)) Cache[(difficulty, moveSpeed)] = e = Measure(difficulty, moveSpeed);
            return e;
        }
    }

    private static ClimbEnvelope Measure(float difficulty, float? moveSpeed)
    {
        var jump = MeasureJump(difficulty, moveSpeed);
        var (boost, thrustStep) = MeasureBoost(difficulty, moveSpeed);
        var (wall, climbStep) = MeasureWall(difficulty, moveSpeed);
        var (half, halfMax, thrustRadius) = Geometry();
        float ground = MeasureGround(difficulty, moveSpeed);
        Engine.Reset();
        return new ClimbEnvelope
        {
            Difficulty = difficulty,
            Jump = jump.arc,
            Boost = boost,
            WallExit = wall,
            ThrustStep = thrustStep,
            ClimbStep = climbStep,
            LateralStep = jump.lateral,
            BodyHalf = half,
            BodyHalfMax = halfMax,
            ThrustRadius = thrustRadius,
            GroundBounce = ground,
        };
    }

    private static (float half, float halfMax, float thrustRadius) Geometry()
    {
        var t = ResourcesManager.GetAsset<GameObject>(PlayerPath)!;
        var box = t.GetComponent<BoxCollider2D>()!;
        var c = t.GetComponent<CharacterController>()!;
        float rest = t.transform.localScale.X;
        var thrust = (CircleCollider2D)c.thrustCollider!;
        return (box.size.X * 0.5f * rest, box.size.X * 0.5f * MathF.Max(rest, c.maxSize), thrust.radius * rest);
    }

    // ---- the rig: a clean world, a camera for the drag input, the character high above everything ----

    /// <summary>A clean world with the character from its template and a camera for the drag input.</summary>
    public sealed class Rig
    {
        public readonly CharacterController Character;
        public readonly Rigidbody2D Body;
        private readonly Camera _camera;

        public Rig(float difficulty, Vector3 at, float? moveSpeed = null)
        {
            Engine.Reset();
            GameRandom.InitState(1);
            CommonDataManager.Override = difficulty;
            var camGo = new GameObject("DragCamera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0f, 0f, -43f);
            _camera = camGo.AddComponent<Camera>();
            _camera.fieldOfView = 45f;
            var go = Object.Instantiate(ResourcesManager.GetAsset<GameObject>(PlayerPath)!, at, Quaternion.Identity);
            Engine.Frame(0f);
            Character = go.GetComponent<CharacterController>()!;
            Body = go.GetComponent<Rigidbody2D>()!;
            if (moveSpeed is { } speed) Character.movement!.moveSpeed = speed;
            Drag(0f);
            StepOnce();
        }

        public Vector2 Position => new(Character.transform.position.X, Character.transform.position.Y);

        /// <summary>Holds the finger so that <paramref name="worldUnits"/> of drag are pending, as a player tracking a target would.</summary>
        public void Drag(float worldUnits)
        {
            var settings = ArchiveManager.Inst.ArchiveData?.SettingData;
            float sensitivity = settings?.Sensitivity ?? 1f;
            InputManager.Inst._mouseDownWordPos = 0f;
            InputManager.Inst._currentMouseUiPosX = _camera.WorldToScreenPoint(new Vector3(worldUnits / sensitivity, 0f, 0f)).X;
        }

        /// <summary>Steers toward a world x through the drag: the pending drag is the remaining distance.</summary>
        public void SteerTo(float x) => Drag(x - Position.X);

        public void StepOnce() => Engine.Frame(Step);

        public static GameObject Spawn(string path, Vector2 at)
            => Object.Instantiate(ResourcesManager.GetAsset<GameObject>(path)!, new Vector3(at, 0f), Quaternion.Identity);
    }

    /// <summary>Steps until <paramref name="until"/> holds (at most <paramref name="max"/> steps); false if it never did.</summary>
    private static bool StepUntil(Rig rig, Func<bool> until, int max = 400)
    {
        for (int i = 0; i < max; i++)
        {
            rig.StepOnce();
            if (until()) return true;
        }
        return false;
    }

    /// <summary>Records the flight from the current step: heights relative to <paramref name="from"/>, full drag to the right.</summary>
    private static Arc Record(Rig rig, Vector2 from, float floor = -14f)
    {
        var ys = new List<float> { rig.Position.Y - from.Y };
        var xs = new List<float> { rig.Position.X - from.X };
        for (int i = 0; i < 600; i++)
        {
            rig.Drag(1000f);
            rig.StepOnce();
            ys.Add(rig.Position.Y - from.Y);
            xs.Add(rig.Position.X - from.X);
            if (ys[^1] < floor) break;
        }
        // The reachable sideways distance never shrinks with time.
        for (int i = 1; i < xs.Count; i++) xs[i] = MathF.Max(xs[i], xs[i - 1]);
        return new Arc { Y = ys.ToArray(), X = xs.ToArray() };
    }

    /// <summary>Flies the real character off a jump point met at the top of its arc and steers it through the drag,
    /// as a player tracking the target would, toward a jump point <paramref name="offset"/> away. True when the
    /// target fires before the character falls back below its take-off.</summary>
    public static bool SimulateHop(float difficulty, Vector2 offset)
    {
        var rig = new Rig(difficulty, new Vector3(0f, 100f, 0f));
        rig.Body.velocity = Vector2.Zero;
        var from = rig.Position;
        var source = Rig.Spawn(JumpPath, from);
        var target = Rig.Spawn(JumpPath, from + offset);
        float top = from.Y;
        for (int i = 0; i < 400; i++)
        {
            if (Object.IsAlive(source)) rig.Drag(0f); else rig.SteerTo(from.X + offset.X);
            rig.StepOnce();
            if (!Object.IsAlive(target)) { Engine.Reset(); return true; }
            top = MathF.Max(top, rig.Position.Y);
            // Back below the take-off after the arc's top: the check allows nothing lower.
            if (top > from.Y + 1f && rig.Position.Y < from.Y - 0.05f) break;
        }
        Engine.Reset();
        return false;
    }

    private static (Arc arc, float lateral) MeasureJump(float difficulty, float? moveSpeed)
    {
        var rig = new Rig(difficulty, new Vector3(0f, 100f, 0f), moveSpeed);
        rig.Body.velocity = Vector2.Zero;
        var prop = Rig.Spawn(JumpPath, rig.Position);
        if (!StepUntil(rig, () => !Object.IsAlive(prop))) throw new InvalidOperationException("the jump point never fired");
        var arc = Record(rig, rig.Position);
        float lateral = arc.X[^1] / (arc.X.Length - 1);
        for (int k = 2; k < arc.X.Length; k++) lateral = MathF.Max(lateral, arc.X[k] - arc.X[k - 1]);
        return (arc, lateral);
    }

    private static float MeasureGround(float difficulty, float? moveSpeed)
    {
        var rig = new Rig(difficulty, new Vector3(0f, 3f, 0f), moveSpeed);
        var platform = ResourcesManager.GetAsset<GameObject>(GroundPath)!;
        // Placed at the origin, as the background manager places it in the play scene.
        Object.Instantiate(platform, Vector3.Zero, Quaternion.Identity);
        float lowest = float.MaxValue;
        int bounces = 0;
        for (int i = 0; i < 600 && bounces < 3; i++)
        {
            float vy = rig.Body.velocity.Y;
            rig.StepOnce();
            lowest = MathF.Min(lowest, rig.Position.Y);
            if (vy <= 0f && rig.Body.velocity.Y > 0f) bounces++;
        }
        if (bounces == 0) throw new InvalidOperationException("the character never bounced on the ground");
        return lowest;
    }

    private static (Arc arc, float thrustStep) MeasureBoost(float difficulty, float? moveSpeed)
    {
        var rig = new Rig(difficulty, new Vector3(0f, 100f, 0f), moveSpeed);
        rig.Body.velocity = Vector2.Zero;
        var rocket = Rig.Spawn(ThrustPath, rig.Position);
        if (!StepUntil(rig, () => !Object.IsAlive(rocket))) throw new InvalidOperationException("the rocket never fired");
        var end = Rig.Spawn(EndThrustPath, rig.Position + new Vector2(0f, 12f));
        float y0 = rig.Position.Y;
        int steps = 0;
        // Skip the first steps: the thrust speed is held from the step after the rocket.
        StepUntil(rig, () => { steps++; return steps >= 3; });
        float y1 = rig.Position.Y;
        if (!StepUntil(rig, () => !Object.IsAlive(end))) throw new InvalidOperationException("the end marker never fired");
        float thrustStep = (y1 - y0) / steps;
        return (Record(rig, rig.Position), thrustStep);
    }

    private static (Arc arc, float climbStep) MeasureWall(float difficulty, float? moveSpeed)
    {
        var rig = new Rig(difficulty, new Vector3(0f, 0f, 0f), moveSpeed);
        // Three pieces, 4 units each, centred on x = 0 from y = 100; the character hangs on the right face.
        for (int i = 0; i < 3; i++) Rig.Spawn(WallPath, new Vector2(0f, 100f + 4f * i));
        float top = 100f + 4f * 2 + 2f;
        rig.Character.transform.position = new Vector3(0.5f + 0.45f + 0.05f, 99f, 0f);
        rig.Body.velocity = Vector2.Zero;
        rig.StepOnce();
        float climbStep = 0f, last = rig.Position.Y;
        int climbing = 0;
        // Push into the wall while climbing; the last step with wall contact is the launch.
        for (int i = 0; i < 400 && rig.Position.Y < top + 3f; i++)
        {
            rig.Drag(-0.5f);
            rig.StepOnce();
            if (rig.Character.checkWall)
            {
                climbStep = MathF.Max(climbStep, rig.Position.Y - last);
                climbing++;
            }
            else if (climbing > 0) break;
            last = rig.Position.Y;
        }
        if (climbing == 0) throw new InvalidOperationException("the character never climbed the wall");
        // Heights relative to the column's top edge, sideways relative to the face.
        return (Record(rig, new Vector2(rig.Position.X, top)), climbStep);
    }
}
