/*
 * Picks the axis along which a Filled Image shrinks its rectangle.
 */
namespace Updraft.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
