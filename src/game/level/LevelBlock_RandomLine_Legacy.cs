/*
 * Draws one or more independent lines of templates from the bottom edge to the block's height, at
 * a fixed vertical distance. Each line holds its x until a segment ends, then gets a new target
 * that it either jumps to at once or approaches step by step.
 */
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Lines of random templates that run straight up, then drift or jump toward random targets.</summary>
public sealed class LevelBlock_RandomLine_Legacy : LevelBlock
{
    public GameObject[] prefabs = Array.Empty<GameObject>();
    public bool randomizeHeight;
    public float minHeight = 50f;
    public float maxHeight = 200f;
    public float distance = 5f;
    public int lineCount = 1;
    public float maxMoveDist = 1f;
    private float jumpPossibility = 0.5f;
    private float minLength = 10f;
    private float maxLength = 30f;

    public override void Initialize()
    {
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        const float maxOffset = LevelBlockLayout.HalfWidth;
        if (prefabs.Length == 0) Log.Error($"LevelBlock_RandomLine_Legacy on '{gameObject.name}' has no prefabs");
        else if (LevelBlockLayout.CheckStep(this, distance, "the distance"))
            for (int i = 0; i < lineCount; i++) GenerateLine(maxOffset);
        base.Initialize();
    }

    private void GenerateLine(float maxOffset)
    {
        float x = GameRandom.Range(-maxOffset, maxOffset);
        // Starting on its own target keeps the line straight until the first segment ends.
        float target = x;
        float segmentEnd = GameRandom.Range(minLength, maxLength);
        float y = 0f;
        while (true)
        {
            var t = GetPrefab();
            if (y >= height)
            {
                // The last piece is pulled down to the top edge: height 12 and distance 5 give
                // pieces at 0, 5, 10 and 12.
                LevelBlockLayout.Place(this, t, x, height);
                return;
            }
            LevelBlockLayout.Place(this, t, x, y);
            y += distance;
            // Sideways drift is capped per piece: with distance 5 and maxMoveDist 1, a target 6
            // units away takes six pieces, or 30 units of climb.
            x = MathUtil.MoveTowards(x, target, maxMoveDist);
            if (y > segmentEnd)
            {
                target = GameRandom.Range(-maxOffset, maxOffset);
                // Without a jump, x stays put here and the drift begins on the next pass.
                if (GameRandom.Range(0f, 1f) < jumpPossibility) x = target;
                segmentEnd = y + GameRandom.Range(minLength, maxLength);
            }
        }
    }

    private GameObject GetPrefab() => prefabs[GameRandom.Range(0, prefabs.Length)];

    /// <summary>Tests set the private tuning to probe the drift rule.</summary>
    internal void SetTuning(float jump, float minLen, float maxLen) { jumpPossibility = jump; minLength = minLen; maxLength = maxLen; }
}
