using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A grid block with a chain of boosts from the bottom row to the top row, a clear corridor between
/// each boost and the next, and obstacles scattered over the other cells.</summary>
public sealed class LevelBlockDiscrete_SolvableRandomPath : LevelBlockDiscrete
{
    public enum GridType { Empty = 0, Path = 1, Boost = 2, Obstacle = 3 }

    public bool regenerateOnInitialize;
    public int minBoostSteps = 2;
    private readonly int maxBoostSteps = 15;
    public GameObject? boostPrefab;
    public GameObject? obstaclePrefab;
    public GridType[] content = Array.Empty<GridType>();
    /// <summary>Cells kept free on every side of a corridor and its two boosts. A corridor one cell wide is
    /// narrower than the character once cells are smaller than its body; 0 keeps it one cell wide.</summary>
    public int corridorMargin;
    /// <summary>Largest sideways step, in columns, from one boost to the next, and from the middle column to the
    /// first boost (the course below may end anywhere). Hops wider than the character can steer within one bounce
    /// cannot be climbed; a value of the grid width or more leaves every column draw free.</summary>
    public int maxBoostShift = int.MaxValue;
    /// <summary>Top rows kept free of obstacles. A rocket standing on the next block's origin, touched from below,
    /// switches on the wide thrust collider under itself, where an obstacle in these rows would kill.</summary>
    public int topMargin;

    protected override void OnGridArrayInitialized()
    {
        if (randomizeHeight || regenerateOnInitialize) SolveContent();
        InstantiateMap();
    }

    public void SolveContent()
    {
        int h = gridHeight, w = gridWidth;
        Log.Info(h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        content = new GridType[h * w];
        if (h < 1 || w < 1) return;
        // Rows must climb, or the chain would never reach the top.
        int minSteps = Math.Max(1, minBoostSteps);
        int maxSteps = Math.Max(minSteps + 1, maxBoostSteps);
        var current = new GridCoord(ShiftedColumn(w / 2, w), 0);
        int row = 0;
        while (row < h - 1)
        {
            content[Coord2Index(current)] = GridType.Boost;
            int step = GameRandom.Range(minSteps, maxSteps);
            int nx = ShiftedColumn(current.x, w);
            row = Math.Min(row + step, h - 1);
            var next = new GridCoord(nx, row);
            ProtectLine(current, next);
            current = next;
        }
        content[Coord2Index(current)] = GridType.Boost;

        for (int i = 0; i < h * w; i += GameRandom.Range(20, 40))
            if (content[i] == GridType.Empty && i / w < h - topMargin) content[i] = GridType.Obstacle;
    }

    /// <summary>One column draw: any column, or within <see cref="maxBoostShift"/> of <paramref name="from"/>.</summary>
    private int ShiftedColumn(int from, int w)
        => maxBoostShift >= w
            ? GameRandom.Range(0, w)
            : GameRandom.Range(Math.Max(0, from - maxBoostShift), Math.Min(w, from + maxBoostShift + 1));

    private void ProtectLine(GridCoord from, GridCoord to)
    {
        if (from.x == to.x && from.y == to.y) return;
        Widen(from);
        Widen(to);
        int x = to.x, y = to.y;
        while (x != from.x || y != from.y)
        {
            if (x != from.x) x += Math.Sign(from.x - x);
            else y += Math.Sign(from.y - y);
            if (x != from.x || y != from.y)
            {
                content[Coord2Index(new GridCoord(x, y))] = GridType.Path;
                Widen(new GridCoord(x, y));
            }
        }
    }

    /// <summary>Marks the free cells within <see cref="corridorMargin"/> of a corridor cell as corridor too.</summary>
    private void Widen(GridCoord c)
    {
        int m = corridorMargin, w = gridWidth, h = content.Length / Math.Max(w, 1);
        for (int dy = -m; dy <= m; dy++)
            for (int dx = -m; dx <= m; dx++)
            {
                int x = c.x + dx, y = c.y + dy;
                if ((dx == 0 && dy == 0) || x < 0 || x >= w || y < 0 || y >= h) continue;
                int i = Coord2Index(new GridCoord(x, y));
                if (content[i] == GridType.Empty) content[i] = GridType.Path;
            }
    }

    // Cells are placed row by row as the course's spawn line (the generator's, over the view) reaches them:
    // a tall grid is a few hundred objects, too many for one frame. Without a generator all go at once.
    private int _nextCell;

    /// <summary>Cells not placed yet.</summary>
    public int PendingCells => content.Length - _nextCell;

    public void InstantiateMap()
    {
        _nextCell = 0;
        PlaceCellsBelow(SpawnLine());
    }

    /// <summary>Places every cell not placed yet.</summary>
    public void CompleteMap() => PlaceCellsBelow(float.PositiveInfinity);

    protected override void Update()
    {
        if (_nextCell < content.Length) PlaceCellsBelow(SpawnLine());
    }

    private static float SpawnLine()
    {
        var g = LevelGenerator.instance;
        return IsAlive(g) ? g.higherSafeBound : float.PositiveInfinity;
    }

    private void PlaceCellsBelow(float y)
    {
        int w = gridWidth;
        if (w < 1) return;
        while (_nextCell < content.Length)
        {
            // A row's cells all go in the frame its centre line passes under the spawn line.
            if (_nextCell % w == 0 && Index2WorldPosition(_nextCell).Y > y) return;
            int i = _nextCell++;
            var t = content[i] switch
            {
                GridType.Obstacle => obstaclePrefab,
                GridType.Boost => boostPrefab,
                _ => null,
            };
            if (t != null) ObjectPool.Spawn(t, Index2WorldPosition(i), Quaternion.Identity, transform);
        }
    }

    /// <summary>Exposed for tests of the corridor rule.</summary>
    internal void ProtectLineForTest(GridCoord from, GridCoord to) => ProtectLine(from, to);
}
