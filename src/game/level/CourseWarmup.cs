using System.Numerics;
using Updraft.Game.Looks;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Level;

/// <summary>Runs the course's spawn paths once while the battle loads, so the first climb does not stall
/// while the runtime compiles them on first use (a few milliseconds per new kind of block). The work happens
/// in a scratch world that is dropped afterwards: the played world's objects, pools, physics and random
/// draws are untouched, so a seed still makes the same course. Compiled code is shared by every world, so
/// this runs once per process.</summary>
public static class CourseWarmup
{
    private const float FrameTime = 1f / 60f;
    private const int SpawnsPerTemplate = 2;
    // The warm-up has one copy of each block up at a time; a climb meets some blocks twice in view.
    private const int FillFactor = 2;

    // Process-wide on purpose: what it prepares (compiled code, per-type copy plans) is process-wide too.
    private static int s_done;
    // What the scratch world had parked at the end, per template, and for which course: how far the played
    // world's pools are filled while a battle of that course loads.
    private static List<(GameObject template, int count)>? s_fill;
    private static LevelGenerator? s_fillFor;

    /// <summary>Spawns, fills, plays a frame of, removes and spawns again (from the pool) every course and
    /// background block template of <paramref name="generator"/> and <paramref name="backgrounds"/>, and the
    /// double prop, then flies a copy of <paramref name="player"/> up through the blocks (a thrust, a hook, a
    /// jump). Does nothing after the first call in a process.</summary>
    public static void Run(LevelGenerator? generator, IReadOnlyList<BackGroundGenerator> backgrounds, GameObject? player)
    {
        if (generator == null && backgrounds.Count == 0) return;
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        try
        {
            var parked = new List<(GameObject, int)>();
            Warm(generator, backgrounds, player, parked);
            (s_fill, s_fillFor) = (parked, generator);
        }
        catch (Exception e)
        {
            // Only a head start was lost: the battle loads and plays as it would have without it.
            Log.Error($"CourseWarmup: {e.Message}");
        }
    }

    /// <summary>Fills the played world's pools with as many never-woken copies of each template as the warm-up
    /// had parked for <paramref name="generator"/> (twice as many blocks, their pick-ups and hazards, grid
    /// cells, background blocks) and a jump point's model of every map look for each jump point, so the first
    /// climb revives copies instead of making them. Nothing else of the world changes:
    /// no copy enters the scene, runs a callback, draws a random number or reaches the physics world. Returns
    /// how many copies it made (none for a course the warm-up did not see, or once the pools hold enough).</summary>
    public static int FillPools(LevelGenerator? generator)
        => generator != null && ReferenceEquals(s_fillFor, generator) && s_fill != null ? FillPools(s_fill) : 0;

    /// <summary>Fills this world's pools from what a warm-up parked.</summary>
    internal static int FillPools(List<(GameObject template, int count)> fill)
    {
        int made = 0, jumpPoints = 0;
        foreach (var (template, count) in fill)
        {
            made += ObjectPool.Prefill(template, FillFactor * count);
            jumpPoints += count * template.GetComponentsInChildren<JumpPointLooksControl>(true).Length;
        }
        // Each jump point shows the model of the map look it was woken under; looks change on the climb.
        var looks = LooksManager.Find()?.LooksKeyProfile?.MapLooksInfo;
        if (looks != null)
            foreach (var look in looks)
                if (look.jumpPoint != null) made += ObjectPool.Prefill(look.jumpPoint, jumpPoints);
        return made;
    }

    /// <summary>The warm-up itself, every call; returns how many copies it spawned in the scratch world and
    /// adds to <paramref name="parked"/> what the scratch world's pools held at the end.</summary>
    internal static int Warm(LevelGenerator? generator, IReadOnlyList<BackGroundGenerator> backgrounds, GameObject? player,
        List<(GameObject template, int count)>? parked = null)
    {
        int count = 0;
        var blocks = new List<LevelBlock>();
        var loose = new List<GameObject>();
        if (generator != null)
        {
            blocks.AddRange(generator.levelBlockPrefabs);
            blocks.AddRange(generator.bonusLevelBlockPrefabs);
            if (generator.doublePropPrefab != null) loose.Add(generator.doublePropPrefab);
        }
        foreach (var b in backgrounds) blocks.AddRange(b.backGroundBlockPrefabs);

        var played = World.Current;
        var scratch = new World(played.Options);
        World.Current = scratch;
        try
        {
            // A tall view: grids place their rows as the view's top reaches them, and this places them all.
            BattleCamera.CameraViewSpace = new Vector4(-LevelGenerator.LevelWidth, -100f, LevelGenerator.LevelWidth, 1000f);
            var root = new GameObject("CourseWarmup").transform;
            for (int round = 0; round < SpawnsPerTemplate; round++)
            {
                var spawned = new List<GameObject>();
                foreach (var t in blocks)
                {
                    if (!Object.IsAlive(t)) continue;
                    var go = ObjectPool.Spawn(t.gameObject, Vector3.Zero, Quaternion.Identity, root);
                    go.GetComponent<LevelBlock>()?.Initialize();
                    spawned.Add(go);
                }
                foreach (var t in loose)
                    if (Object.IsAlive(t)) spawned.Add(ObjectPool.Spawn(t, Vector3.Zero, Quaternion.Identity, root));
                count += spawned.Count;
                scratch.Frame(FrameTime);
                scratch.Frame(FrameTime);
                foreach (var go in spawned) Object.Destroy(go);
                scratch.Frame(FrameTime);
            }
            if (player != null) Fly(scratch, blocks, root, player);
            Pop(scratch, root);
            Object.Destroy(root.gameObject);
            scratch.Frame(FrameTime);
            parked?.AddRange(ObjectPool.ParkedTemplates());
        }
        finally
        {
            World.Current = played;
        }
        return count;
    }

    // A pick-up's points pop-up: a sequence of tweens on a transform whose matrix is read (the framework
    // compiles its list of sequence items and matrix builders for this processor on first use).
    private static void Pop(World scratch, Transform root)
    {
        var go = new GameObject("CourseWarmupPop");
        go.transform.SetParent(root, false);
        _ = go.transform.localToWorldMatrix;
        var seq = TweenManager.Sequence();
        seq.Append(go.transform.TweenScale(2f, 2f * FrameTime));
        seq.AppendInterval(FrameTime);
        for (int i = 0; i < 5; i++)
        {
            scratch.Frame(FrameTime);
            _ = go.transform.localToWorldMatrix;
        }
    }

    // The character's own first times: a thrust up through the blocks (pick-ups, hazards, walls), a hook, jumps.
    private static void Fly(World scratch, List<LevelBlock> blocks, Transform root, GameObject player)
    {
        var spawned = new List<GameObject>();
        float y = 0f;
        foreach (var t in blocks)
        {
            if (!Object.IsAlive(t)) continue;
            var go = ObjectPool.Spawn(t.gameObject, new Vector3(0f, y, 0f), Quaternion.Identity, root);
            go.GetComponent<LevelBlock>()?.Initialize();
            spawned.Add(go);
            y += MathF.Max(t.height, 1f);
        }
        var body = Object.Instantiate(player);
        body.transform.position = new Vector3(0f, -2f, 0f);
        var c = body.GetComponent<CharacterController>();
        for (int i = 0; i < 10; i++) scratch.Frame(FrameTime);
        if (c != null)
        {
            c.shield = true;
            c.Thrust();
            for (int i = 0; i < 60; i++) scratch.Frame(FrameTime);
            c.EndThrust();
            c.ShootHook();
            for (int i = 0; i < 60; i++) scratch.Frame(FrameTime);
            c.Jump();
            for (int i = 0; i < 30; i++) scratch.Frame(FrameTime);
        }
        Object.Destroy(body);
        foreach (var go in spawned) Object.Destroy(go);
        scratch.Frame(FrameTime);
    }
}
