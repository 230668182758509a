/*
 * Builds the course upward as the camera moves. Each frame reads the view's bounds, removes blocks
 * that have fallen below the lower safe bound, adds blocks at the top, and then moves the
 * colliders to the view. A new block starts at the upper bound of the one before, so a block has
 * to be initialized, and its height final, before the next is generated. Bonus blocks and double
 * props are timed by the heights last recorded for them.
 */
using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Level;

/// <summary>Keeps a gapless stack of level blocks over the camera's view plus a margin, drops a double
/// prop every <see cref="distancePerDoubleProp"/> units and drags the dead zone and side bounds along.</summary>
public sealed class LevelGenerator : Component
{
    public const float LevelWidth = 20f;

    /// <summary>
    /// Kept in the current world's local state, so each world has its own generator.
    /// </summary>
    public static LevelGenerator? instance { get => World.Current.Local<LevelGenerator.WorldState>().instance; set => World.Current.Local<LevelGenerator.WorldState>().instance = value; }

    public LevelBlock[] levelBlockPrefabs = Array.Empty<LevelBlock>();
    public LevelBlock[] bonusLevelBlockPrefabs = Array.Empty<LevelBlock>();
    public GameObject? doublePropPrefab;
    public BoxCollider2D? deadZoneCollider;
    public BoxCollider2D? leftBoundCollider;
    public BoxCollider2D? rightBoundCollider;
    public Transform? middleCenterTransform;
    public float safeDistance = 5f;
    public float deadZoneDistance = 10f;
    public float distancePerBonusBlock = 1000f;
    public float distancePerDoubleProp = 1000f;
    public float minimumY;
    /// <summary>
    /// Ordered from bottom to top: Generate appends and RemoveLowest takes from the front, which
    /// lowestBlock and highestBlock rely on.
    /// </summary>
    public List<LevelBlock> blocks = new();
    public float higherCameraBound;
    public float lowerCameraBound;
    public float lastBonusY;
    public float lastDoubleY;

    public bool initialized { get; private set; }

    public float width => LevelWidth;
    public float lowerSafeBound => lowerCameraBound - safeDistance;
    public float higherSafeBound => higherCameraBound + safeDistance;
    public LevelBlock? lowestBlock => blocks.Count == 0 ? null : blocks[0];
    public LevelBlock? highestBlock => blocks.Count == 0 ? null : blocks[^1];

    protected override void Awake()
    {
        // The first live generator keeps the slot; a later one takes it only once that one is no
        // longer alive.
        if (!IsAlive(instance)) instance = this;
    }

    protected override void Start()
    {
        if (!initialized) Initialize();
    }

    protected override void Update()
    {
        // Has to run first, because both calls below work from the bounds it stores.
        ReadCameraBounds();
        UpdateBlocks();
        PlaceColliders();
    }

    /// <summary>
    /// Can be called again to rebuild: it destroys the live blocks and empties the list, so the new
    /// stack starts from minimumY.
    /// </summary>
    public void Initialize()
    {
        foreach (var b in blocks)
            if (IsAlive(b)) b.Remove();
        blocks.Clear();
        ReadCameraBounds();
        UpdateBlocks();
        if (deadZoneCollider != null) deadZoneCollider.size = new Vector2(LevelWidth * 2f, 1f);
        PlaceDeadZone();
        initialized = true;
    }

    private void ReadCameraBounds()
    {
        // Y is the view's lower edge and W its upper edge.
        var view = BattleCamera.CameraViewSpace;
        lowerCameraBound = view.Y;
        higherCameraBound = view.W;
    }

    private void PlaceColliders()
    {
        PlaceDeadZone();
        // The side bounds are centred on the view's height, so they climb with it.
        float mid = lowerCameraBound + (higherCameraBound - lowerCameraBound) * 0.5f;
        if (leftBoundCollider != null) leftBoundCollider.transform.position = new Vector3(-LevelWidth * 0.5f, mid, 0f);
        if (rightBoundCollider != null) rightBoundCollider.transform.position = new Vector3(LevelWidth * 0.5f, mid, 0f);
        if (middleCenterTransform != null) middleCenterTransform.position = new Vector3(0f, lowerCameraBound, 0f);
    }

    private void PlaceDeadZone()
    {
        if (deadZoneCollider != null) deadZoneCollider.transform.position = new Vector3(0f, lowerCameraBound - deadZoneDistance, 0f);
    }

    public void UpdateBlocks()
    {
        while (lowestBlock != null && lowestBlock.higherBound < lowerSafeBound) LevelBlockLayout.RemoveLowest(blocks);

        // The test is on the top block's bottom edge, so the stack ends with a block starting at
        // or above the safe bound. With that bound at 35, a block spanning 20 to 60 still gets
        // another placed at 60.
        while (highestBlock == null || highestBlock.lowerBound < higherSafeBound)
        {
            var block = Generate();
            // A missing template or a flat block would never lift the stack: stop for this frame.
            if (block == null) break;
            // The negated comparison also catches a height of NaN.
            if (!(block.height > 0f))
            {
                Log.Error($"LevelGenerator: block '{block.gameObject.name}' has height {block.height}; blocks need a positive height");
                break;
            }
        }

        // Places at most one prop per call; after a large climb the rest follow on later calls.
        // With lastDoubleY 0 and a distance of 1000, the first appears at y 1000 once the safe
        // bound passes it.
        if (higherSafeBound - lastDoubleY > distancePerDoubleProp)
        {
            lastDoubleY += distancePerDoubleProp;
            if (doublePropPrefab != null)
                ObjectPool.Spawn(doublePropPrefab, new Vector3(0f, lastDoubleY, 0f), Quaternion.Identity, transform);
        }
    }

    private LevelBlock? Generate()
    {
        float x = transform.position.X;
        var highest = highestBlock;
        // Read before the new block joins the list, when the top block is still the one to build
        // on.
        float currentY = highest != null ? highest.higherBound : minimumY;
        var prefab = GetPrefab(currentY, out bool isBonus);
        if (prefab == null) return null;
        var go = ObjectPool.Spawn(prefab.gameObject, new Vector3(x, currentY, 0f), Quaternion.Identity, transform);
        var block = go.GetComponent<LevelBlock>()!;
        blocks.Add(block);
        // Called here rather than left to the block's Start, since layouts may change their height
        // and the next pass of the loop reads it.
        block.Initialize();
        // Records the bonus block's bottom edge, from which the next bonus distance is measured.
        if (isBonus) lastBonusY = currentY;
        return block;
    }

    private LevelBlock? GetPrefab(float currentY, out bool isBonus)
    {
        // With lastBonusY 0 and a distance of 1000, a block starting at 980 is ordinary and one at
        // 1040 is a bonus; the next bonus then has to start above 2040.
        isBonus = currentY - lastBonusY > distancePerBonusBlock;
        var pool = isBonus ? bonusLevelBlockPrefabs : levelBlockPrefabs;
        if (pool.Length == 0 && isBonus)
        {
            // No bonus templates: carry on with ordinary blocks rather than stall the course.
            isBonus = false;
            // With isBonus cleared, Generate leaves lastBonusY alone, so no bonus is recorded for
            // an ordinary block.
            pool = levelBlockPrefabs;
        }
        if (pool.Length == 0)
        {
            Log.Error("LevelGenerator: the block pool is empty");
            return null;
        }
        return pool[GameRandom.Range(0, pool.Length)];
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public LevelGenerator? instance;
    }
}
