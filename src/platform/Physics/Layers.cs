/*
 * Maps layer names to indexes and back through one table, filled in the static constructor and
 * only read afterwards. LayerMask uses these indexes as bit positions, so changing one changes the
 * meaning of masks stored as numbers.
 */
namespace Updraft.Platform.Physics;

/// <summary>The project's layer table: names to indexes (0..30; 31 is kept free because the physics
/// library's "all categories" leaves that bit out).</summary>
public static class Layers
{
    private static readonly string?[] _names = new string?[32];

    public const int Default = 0;
    public const int UI = 5;
    public const int Player = 8;
    public const int Wall = 9;
    public const int Ground = 10;
    public const int HookTarget = 11;
    public const int Prop = 12;
    public const int Hazard = 13;
    public const int Background = 14;
    public const int Bound = 15;

    static Layers()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[UI] = "UI";
        _names[Player] = "Player"; _names[Wall] = "Wall"; _names[Ground] = "Ground"; _names[HookTarget] = "HookTarget";
        _names[Prop] = "Prop"; _names[Hazard] = "Hazard"; _names[Background] = "Background"; _names[Bound] = "Bound";
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The comparison is case-sensitive, and unnamed slots hold null, so an empty name gives
        // -1.
        for (int i = 0; i < 31; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// An unnamed or out-of-range index gives an empty string: 3 and 40 both do.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public static IEnumerable<(int index, string name)> All()
    {
        // Yields in ascending order and skips unnamed slots, so 2 is followed by 4.
        for (int i = 0; i < 31; i++)
            if (_names[i] != null) yield return (i, _names[i]!);
    }
}
