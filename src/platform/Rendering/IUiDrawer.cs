using System.Numerics;

namespace Updraft.Platform.Rendering;

/// <summary>2D drawing in render pixels (origin bottom-left, y up), used by the UI toolkit.
/// The window backend implements it; headless runs use <see cref="NullUiDrawer"/>.</summary>
public interface IUiDrawer
{
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void DrawSprite(Sprite sprite, Rect rect, Color tint);
    /// <summary>Draws text whose first line's top-left corner is at <paramref name="topLeft"/>; lines split at '\n'.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font);
    /// <summary>Width of the widest line and total height.</summary>
    Vector2 MeasureText(string text, float fontSize, FontAsset? font);
    void PushClip(Rect rect);
    void PopClip();
}
