namespace Updraft.Game.UI;

/// <summary>Lengths of the menus' tweens: shortened in the flash-safe and reduced-motion mode.</summary>
public static class MenuMotion
{
    /// <summary>The share of a menu tween's length left in reduced-motion mode.</summary>
    public const float ReducedFactor = 0.3f;

    public static float Time(float seconds) => Audio.RythmVisualizer.FlashSafe ? seconds * ReducedFactor : seconds;
}
