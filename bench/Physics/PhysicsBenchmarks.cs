/*
 * Times two things on one prepared scene: a full physics step of the headless game, and the
 * character's wall and ground checks alone. Setup builds the field, spawns the character from its
 * prefab and runs the game for a while before anything is measured. Both benchmarks share that
 * host and character; Step moves the game on with each call, while ProbeCasts queries it without
 * stepping.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Bench.Physics;

/// <summary>One physics step of the bouncing character (probe, steering, resized collider, solver,
/// contacts) among a course-sized field of static walls and trigger pick-ups.</summary>
[MemoryDiagnoser]
public class CharacterStepBenchmarks
{
    private HeadlessHost _host = null!;
    private CharacterController _character = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        CommonDataManager.Override = 0f;
        for (int i = 0; i < 300; i++)
        {
            var wall = new GameObject("Wall" + i) { layer = Layers.Wall };
            // Even walls go left and odd ones right, so each side has one every 4 units: wall 0 at
            // height 0, wall 2 at 4, and the last, 299, on the right at 598.
            wall.transform.position = new Vector3(i % 2 == 0 ? -9.5f : 9.5f, i * 2f, 0f);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1.5f);
        }
        for (int i = 0; i < 100; i++)
        {
            var pickup = new GameObject("Pickup" + i) { layer = Layers.Prop };
            pickup.transform.position = new Vector3(-6f + (i % 5) * 3f, 20f + i * 3f, 0f);
            var c = pickup.AddComponent<CircleCollider2D>();
            c.isTrigger = true;
        }
        var floor = new GameObject("Floor") { layer = Layers.Ground };
        // Centred half its height below zero, the floor has its top at 0, one unit under the
        // character's spawn point.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(20f, 1f);
        var template = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Player.prefab")!;
        _character = Object.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<CharacterController>()!;
        // Past tiered compilation's slow first steps.
        _host.Run(5000, 0.02f);
    }

    [Benchmark]
    public float Step()
    {
        _host.Step(0.02f);
        return _character.transform.position.Y;
    }

    [Benchmark]
    public int ProbeCasts()
    {
        var probe = _character.rayCastController!;
        probe.UpdateRaycastOrigins();
        // The answers are summed (0 to 3) and returned so that the checks cannot be dropped as
        // unused work.
        int n = probe.CheckWall(-1) ? 1 : 0;
        n += probe.CheckWall(1) ? 1 : 0;
        return n + (probe.CheckGround() ? 1 : 0);
    }
}
