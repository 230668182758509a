using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A set piece: one random template at each marker of the block's template, parented to the marker.</summary>
public sealed class LevelBlock_ArrangedPositions : LevelBlock
{
    public GameObject[] prefabs = Array.Empty<GameObject>();
    public List<Transform> points = new();

    public override void Initialize()
    {
        foreach (var point in points)
        {
            if (!IsAlive(point)) continue;
            var t = GetPrefab();
            if (t != null) ObjectPool.Spawn(t, point.position, Quaternion.Identity, point);
        }
        base.Initialize();
    }

    private GameObject? GetPrefab() => prefabs.Length == 0 ? null : prefabs[GameRandom.Range(0, prefabs.Length)];
}
