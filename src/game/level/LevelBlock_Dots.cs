/*
 * Fills the block from its bottom edge upward with copies of one prop, each at a random x. The
 * vertical step is drawn from a range scaled by the prop's reach and the difficulty.
 */
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Scattered copies of one prop; the spacing widens with difficulty.</summary>
public sealed class LevelBlock_Dots : LevelBlock
{
    public Prop? prefab;
    public bool randomizeHeight;
    public float minHeight = 50f;
    public float maxHeight = 200f;
    public float lowDifficultyMaxDistanceFactor = 0.5f;
    public float maxDifficultyMinDistanceFactor = 0.75f;
    public bool overrideDifficulty = true;
    public float difficulty;

    public override void Initialize()
    {
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        // When overrideDifficulty is set, the block's own difficulty field is used as it stands.
        if (!overrideDifficulty) difficulty = CommonDataManager.GetDifficulty();
        if (prefab != null)
        {
            float r = LevelBlockLayout.Reach(prefab);
            float maxStep = MathUtil.Lerp(r * MathUtil.Clamp01(lowDifficultyMaxDistanceFactor), r, difficulty);
            // For a reach of 10 and the default factors, steps run from 0 to 5 at difficulty 0 and
            // from 7.5 to 10 at difficulty 1.
            float minStep = maxStep * (difficulty * maxDifficultyMinDistanceFactor);
            if (height > 0f && LevelBlockLayout.CheckStep(this, maxStep, "the largest step"))
            {
                float y = 0f;
                // The first copy sits on the bottom edge; a step that reaches the height ends the
                // loop with nothing placed there.
                do
                {
                    float x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
                    LevelBlockLayout.Place(this, prefab.gameObject, x, y);
                    y += GameRandom.Range(minStep, maxStep);
                } while (y < height);
            }
        }
        else Log.Error($"LevelBlock_Dots on '{gameObject.name}' has no prefab");
        base.Initialize();
    }
}
