/*
 * Draws a single x, stacks copies of one prop there at random steps and puts a last copy on the
 * top edge. The height is then extended to the top of that last prop.
 */
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>A vertical column of one prop at one x, ending on the block's top edge.</summary>
public sealed class LevelBlock_StraightLine : LevelBlock
{
    public Prop? prefab;
    public bool randomizeHeight;
    public float minHeight = 50f;
    public float maxHeight = 200f;
    public float maxDifficultyFactor = 0.75f;
    public bool overrideDifficulty = true;
    public float difficulty;

    public override void Initialize()
    {
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        if (!overrideDifficulty) difficulty = CommonDataManager.GetDifficulty();
        if (prefab != null)
        {
            float r = LevelBlockLayout.Reach(prefab);
            // With reach 10 and the default factor, steps are 0 to 10 at difficulty 0 and 7.5 to
            // 10 at difficulty 1.
            float minStep = r * (difficulty * maxDifficultyFactor);
            float x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
            // A height of zero or less bypasses the reach check, since the loop then makes no
            // pass.
            if (height <= 0f || LevelBlockLayout.CheckStep(this, r, "the reach"))
            {
                for (float y = 0f; y < height; y += GameRandom.Range(minStep, r))
                    LevelBlockLayout.Place(this, prefab.gameObject, x, y);
            }
            LevelBlockLayout.Place(this, prefab.gameObject, x, height);
            // Must follow the placement above, which still needs the height before it grows.
            height = LevelBlockLayout.TopOf(prefab, height);
        }
        else Log.Error($"LevelBlock_StraightLine on '{gameObject.name}' has no prefab");
        base.Initialize();
    }
}
