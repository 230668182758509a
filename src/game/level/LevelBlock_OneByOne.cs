/*
 * Stacks randomly weighted props until one stands at or above the block's height. Each gap depends
 * on the launch distance of the prop below and the access distance of the next. The height is then
 * raised to cover what the props carry above themselves.
 */
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A weighted mix of props, each spaced from the previous one by its launch and the next one's access.</summary>
public sealed class LevelBlock_OneByOne : LevelBlock
{
    public bool randomizeHeight = true;
    public float minHeight = 50f;
    public float maxHeight = 400f;
    public Prop[] prefabs = Array.Empty<Prop>();
    public float[] weights = Array.Empty<float>();
    private float totalWeight;

    public override void Initialize()
    {
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        totalWeight = 0f;
        foreach (var w in weights) totalWeight += w;
        if (prefabs.Length == 0) Log.Error($"LevelBlock_OneByOne on '{gameObject.name}' has no prefabs");
        else if (height <= 0f) Log.Error($"LevelBlock_OneByOne on '{gameObject.name}' has height {height}; nothing placed");
        else
        {
            // The highest point is kept apart from height, because the loop tests height and
            // raising it there would prolong the fill.
            float y = 0f, top = height;
            Prop? previous = null;
            do
            {
                var t = GetPrefab();
                if (previous != null)
                {
                    // With y 20, launch 10 and access 2, the next prop lands between 25 and 32.
                    float n = GameRandom.Range(y + 0.5f * previous.launchDistance, y + previous.launchDistance + t.accessDistance);
                    if (n > height) n = height;
                    // A draw equal to y would stall the loop, so it moves up by 1 instead.
                    y = n == y ? n + 1f : n;
                }
                float x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
                var placed = LevelBlockLayout.Place(this, t.gameObject, x, y);
                previous = placed.GetComponent<Prop>() ?? t;
                top = MathF.Max(top, LevelBlockLayout.TopOf(previous, y));
            } while (y < height);
            height = top;
        }
        base.Initialize();
    }

    private Prop GetPrefab()
    {
        // Weights 1 and 3 give a draw from 0 to 4: below 1 picks the first prop, otherwise the
        // second. A zero weight is passed over by the strict comparison.
        float v = GameRandom.Range(0f, totalWeight);
        float sum = 0f;
        int n = Math.Min(prefabs.Length, weights.Length);
        for (int i = 0; i < n; i++)
        {
            sum += weights[i];
            if (sum > v) return prefabs[i];
        }
        // Reached when no running sum exceeds the draw, as with an empty weights array.
        return prefabs[^1];
    }
}
