/*
 * Keeps a vertical stack of background blocks covering the camera's view plus a margin. Each
 * Update reads the view band at this layer's depth, drops blocks that fell below it and spawns
 * random ones on top until the band is covered. BackGroundManager sets the depth and templates and
 * calls Clear when a theme is applied; the next Update then refills the stack.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Level;

/// <summary>One background layer: a stack of decorative blocks at this object's depth over the view band there.</summary>
public sealed class BackGroundGenerator : Component
{
    public LevelBlock[] backGroundBlockPrefabs = Array.Empty<LevelBlock>();
    public float safeDistance = 5f;
    /// <summary>
    /// Ordered from bottom to top: lowestBlock and highestBlock read the ends, so new blocks must
    /// go last.
    /// </summary>
    public List<LevelBlock> blocks = new();
    public float higherCameraBound;
    public float lowerCameraBound;

    public bool initialized { get; private set; }

    public float lowerSafeBound => lowerCameraBound - safeDistance;
    public float higherSafeBound => higherCameraBound + safeDistance;
    public LevelBlock? lowestBlock => blocks.Count == 0 ? null : blocks[0];
    public LevelBlock? highestBlock => blocks.Count == 0 ? null : blocks[^1];

    protected override void Start()
    {
        if (!initialized) Initialize();
    }

    protected override void Update()
    {
        ReadView();
        UpdateBlocks();
    }

    public void Initialize()
    {
        foreach (var b in blocks)
            if (IsAlive(b)) b.Remove();
        blocks.Clear();
        ReadView();
        UpdateBlocks();
        initialized = true;
    }

    public void Clear()
    {
        // Leaves the initialized flag and bounds alone; the emptied list is enough to make
        // UpdateBlocks start a new stack.
        foreach (var b in blocks)
            if (IsAlive(b)) Destroy(b.gameObject);
        blocks.Clear();
    }

    private void ReadView()
    {
        var cam = Camera.main;
        // Without a main camera the last bounds stay in force.
        if (cam == null) return;
        // The viewport conversion needs the distance along Z from the camera to this layer, so
        // each depth gets its own band.
        float d = transform.position.Z - cam.transform.position.Z;
        lowerCameraBound = cam.ViewportToWorldPoint(new Vector3(0f, 0f, d)).Y;
        higherCameraBound = cam.ViewportToWorldPoint(new Vector3(1f, 1f, d)).Y;
    }

    private void UpdateBlocks()
    {
        while (lowestBlock != null && lowestBlock.higherBound < lowerSafeBound) LevelBlockLayout.RemoveLowest(blocks);
        // With bounds 0 and 10 and a margin of 5, blocks are added until the top one's lower bound
        // reaches 15.
        while (highestBlock == null || highestBlock.lowerBound < higherSafeBound)
        {
            var block = Generate();
            if (block == null) break;
            // A block without height would not raise the top of the stack, so the loop could run
            // forever. The negated test also catches NaN.
            if (!(block.height > 0f))
            {
                Log.Error($"BackGroundGenerator: block '{block.gameObject.name}' has height {block.height}; blocks need a positive height");
                break;
            }
        }
    }

    private LevelBlock? Generate()
    {
        if (backGroundBlockPrefabs.Length == 0)
        {
            Log.Error($"BackGroundGenerator on '{gameObject.name}' has no block templates");
            return null;
        }
        var highest = highestBlock;
        // The first block starts at the lower safe bound; later ones start where the highest ends,
        // leaving no gap.
        float y = highest != null ? highest.higherBound : lowerSafeBound;
        var prefab = backGroundBlockPrefabs[GameRandom.Range(0, backGroundBlockPrefabs.Length)];
        var pos = transform.position;
        var go = ObjectPool.Spawn(prefab.gameObject, new Vector3(pos.X, y, pos.Z), Quaternion.Identity, transform);
        var block = go.GetComponent<LevelBlock>()!;
        blocks.Add(block);
        block.Initialize();
        return block;
    }
}
