/*
 * Maps cells between a flat, row-major array and positions in the block, and sizes that array when
 * the block is initialized. Initialize settles the height, allocates gridArray, lets
 * OnGridArrayInitialized fill it and runs the base version last. The grid's dimensions are
 * recomputed from height and gridSize on each read, so an index keeps its meaning only while both
 * stay unchanged.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A level block divided into square cells, columns centred on the block's origin, row 0 at its bottom.</summary>
public class LevelBlockDiscrete : LevelBlock
{
    public float gridSize = 1f;
    public bool randomizeHeight;
    public float minHeight = 1f;
    public float maxHeight = 100f;
    public GameObject?[]? gridArray;

    public float width => LevelGenerator.LevelWidth;
    public int gridWidth => (int)MathF.Floor(width / gridSize);
    public int gridHeight => (int)MathF.Floor(height / gridSize);

    public int Coord2Index(GridCoord coord) => coord.y * gridWidth + coord.x;

    public GridCoord Index2Coord(int index) => new(index % gridWidth, index / gridWidth);

    /// <summary>
    /// Gives the cell's centre: with 20 columns of size 1, column 0 is at -10 + 0.5 = -9.5 and row
    /// 0 at 0.5.
    /// </summary>
    public Vector2 Coord2LocalPosition(GridCoord coord)
        => new(gridSize * coord.x - gridSize * gridWidth * 0.5f + gridSize * 0.5f, gridSize * coord.y + gridSize * 0.5f);

    public Vector2 Index2LocalPosition(int index) => Coord2LocalPosition(Index2Coord(index));

    public Vector3 Coord2WorldPosition(GridCoord coord)
    {
        var local = Coord2LocalPosition(coord);
        return transform.TransformPoint(new Vector3(local, 0f));
    }

    public Vector3 Index2WorldPosition(int index) => Coord2WorldPosition(Index2Coord(index));

    public override void Initialize()
    {
        // Must come before gridHeight is read below, which derives from it.
        if (randomizeHeight) height = GameRandom.Range((int)minHeight, (int)maxHeight);
        if (gridWidth < 1 || gridHeight < 1)
        {
            // An empty grid has nothing to solve; say so instead of dividing by a zero width later.
            Log.Error($"{GetType().Name} on '{gameObject.name}': grid of {gridWidth} x {gridHeight} cells (cell {gridSize}, height {height}); nothing placed");
            gridArray = Array.Empty<GameObject?>();
        }
        else
        {
            gridArray = new GameObject?[gridHeight * gridWidth];
            OnGridArrayInitialized();
        }
        base.Initialize();
    }

    /// <summary>
    /// Called only for a grid of at least one cell, with gridArray allocated and initialized still
    /// false.
    /// </summary>
    protected virtual void OnGridArrayInitialized() { }
}
