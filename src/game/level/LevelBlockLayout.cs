using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Placement helpers shared by the layouts.</summary>
internal static class LevelBlockLayout
{
    public const float HalfWidth = LevelGenerator.LevelWidth * 0.5f;

    /// <summary>Removes the lowest live block of a stack (entries already destroyed elsewhere are dropped).</summary>
    public static void RemoveLowest(List<LevelBlock> blocks)
    {
        while (blocks.Count > 0)
        {
            var b = blocks[0];
            blocks.RemoveAt(0);
            if (Updraft.Platform.Core.Object.IsAlive(b))
            {
                b.Remove();
                return;
            }
        }
    }

    /// <summary>Places a copy of the template at world x and at y above the block's origin, as a child of the block.</summary>
    public static GameObject Place(LevelBlock block, GameObject template, float x, float y)
        => ObjectPool.Spawn(template, new Vector3(x, block.lowerBound + y, 0f), Quaternion.Identity, block.transform);

    public static float Reach(Prop prop) => prop.launchDistance + prop.accessDistance;

    /// <summary>The highest point of a prop placed at <paramref name="y"/>, with what it carries above itself (a
    /// rocket's end marker). A block ends there at the least, so that the next block's walls and hazards cannot
    /// stand between a rocket and its marker.</summary>
    public static float TopOf(Prop prop, float y)
    {
        float top = y;
        foreach (var t in prop.transform.GetComponentsInChildren<Transform>())
            top = MathF.Max(top, y + t.position.Y - prop.transform.position.Y);
        return top;
    }

    /// <summary>Guards a placing loop whose step would never advance.</summary>
    public static bool CheckStep(LevelBlock block, float step, string what)
    {
        if (step > 0f) return true;
        Log.Error($"{block.GetType().Name} on '{block.gameObject.name}': {what} is {step}; nothing placed");
        return false;
    }
}
