using Updraft.Game.Player;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Level;

/// <summary>A column of wall pieces that runs for a while, then jumps at least 5 units toward the other side.</summary>
public sealed class LevelBlock_Wall : LevelBlock
{
    public bool randomizeHeight;
    public float minHeight = 200f;
    public float maxHeight = 400f;
    public float minWallLength = 8f;
    public float maxWallLength = 40f;
    public Prop? wallLeftPrefab;
    public Prop? wallRightPrefab;

    public override void Initialize()
    {
        base.Initialize();
        if (randomizeHeight) height = GameRandom.Range(minHeight, maxHeight);
        if (wallLeftPrefab == null || wallRightPrefab == null)
        {
            Log.Error($"LevelBlock_Wall on '{gameObject.name}' lacks a wall piece");
            return;
        }
        if (!LevelBlockLayout.CheckStep(this, wallLeftPrefab.accessDistance, "the left piece's access distance")
            || !LevelBlockLayout.CheckStep(this, wallRightPrefab.accessDistance, "the right piece's access distance")) return;

        float x = GameRandom.Range(-LevelBlockLayout.HalfWidth, LevelBlockLayout.HalfWidth);
        // The course's first block begins just above the character's start in the middle: a column drawn there
        // would stand on the character (and hide it on the menu), so it moves aside.
        if (IsFirstBlock && MathF.Abs(x) < StartClearance) x = x < 0f ? -StartClearance : StartClearance;
        PlaceFrom(x);
    }

    /// <summary>How far from the middle the first block's column keeps: a piece's half width, the body's and a gap.</summary>
    internal const float StartClearance = 2f;

    private bool IsFirstBlock => LevelGenerator.instance is var g && Object.IsAlive(g) && lowerBound <= g.minimumY;

    /// <summary>Lays the column from a given start x; the rest of the draws follow as in a normal fill.</summary>
    internal void PlaceFrom(float x)
    {
        if (wallLeftPrefab == null || wallRightPrefab == null) return;
        const float half = LevelBlockLayout.HalfWidth;
        float segmentEnd = GameRandom.Range(minWallLength, maxWallLength);
        // A piece on the right half faces left, toward the middle of the course.
        Prop piece = x > 0f ? wallLeftPrefab : wallRightPrefab;
        // Pieces are centred on their place: the column starts one access distance up, so that its first piece
        // stands on the block's origin instead of burying what the block below put on its top edge.
        float y = piece.accessDistance;
        segmentEnd += y;
        while (y < height - piece.accessDistance)
        {
            // A jump whose climb would end within the access distance of the top would put its piece over the next
            // block's origin and bury what lies there: the column runs on to the top instead.
            if (y > segmentEnd && y + 0.5f * piece.launchDistance < height - piece.accessDistance)
            {
                x = x < 0f ? GameRandom.Range(x + 5f, half) : GameRandom.Range(-half, x - 5f);
                y += 0.5f * piece.launchDistance;
                piece = x > 0f ? wallLeftPrefab : wallRightPrefab;
                segmentEnd = y + GameRandom.Range(minWallLength, maxWallLength);
            }
            LevelBlockLayout.Place(this, piece.gameObject, x, y);
            y += 2f * piece.accessDistance;
        }
    }
}
