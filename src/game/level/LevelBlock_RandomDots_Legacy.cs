/*
 * Scatters random templates upward from the bottom edge, then places one more exactly at the
 * block's height. Position and template are drawn one step ahead, so the top copy uses whatever
 * draw is left over.
 */
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Random templates at random x, a random distance apart, with one more on the top edge.</summary>
public sealed class LevelBlock_RandomDots_Legacy : LevelBlock
{
    public GameObject[] prefabs = Array.Empty<GameObject>();
    public bool randomizeHeight;
    public float minHeight = 50f;
    public float maxHeight = 200f;
    public float minDistance = 1f;
    public float maxDistance = 8f;

    public override void Initialize()
    {
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        if (prefabs.Length == 0) Log.Error($"LevelBlock_RandomDots_Legacy on '{gameObject.name}' has no prefabs");
        else
        {
            // Drawn before the height test because the top copy needs them even when the loop is
            // skipped.
            float x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
            var t = GetPrefab();
            // Only the larger distance has to be positive; a minimum of 0 still lets the loop
            // advance on average.
            if (height > 0f && LevelBlockLayout.CheckStep(this, Math.Max(minDistance, maxDistance), "the largest distance"))
            {
                float y = 0f;
                do
                {
                    LevelBlockLayout.Place(this, t, x, y);
                    y += GameRandom.Range(minDistance, maxDistance);
                    x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
                    t = GetPrefab();
                } while (y < height);
            }
            // With a height of 0 this is the sole copy, on the block's origin.
            LevelBlockLayout.Place(this, t, x, height);
        }
        base.Initialize();
    }

    private GameObject GetPrefab() => prefabs[GameRandom.Range(0, prefabs.Length)];
}
