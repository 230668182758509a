/*
 * Chooses whether CanvasScaler returns its fixed scaleFactor or computes one.
 */
namespace Updraft.Platform.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
