namespace Updraft.Game.Level;

/// <summary>A grid cell: column from the left, row from the bottom.</summary>
public readonly record struct GridCoord(int x, int y);
