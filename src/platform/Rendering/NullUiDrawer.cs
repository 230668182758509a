using System.Numerics;

namespace Updraft.Platform.Rendering;

/// <summary>Draws nothing; measures text with fixed advances (half the size for Latin, a full em for CJK)
/// so that layout works the same without a window.</summary>
public sealed class NullUiDrawer : IUiDrawer
{
    public static readonly NullUiDrawer Instance = new();

    public void FillRect(Rect rect, Color color) { }
    public void FillRoundedRect(Rect rect, float radius, Color color) { }
    public void DrawSprite(Sprite sprite, Rect rect, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, FontAsset? font) { }
    public void PushClip(Rect rect) { }
    public void PopClip() { }

    public Vector2 MeasureText(string text, float fontSize, FontAsset? font)
    {
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        }
        return new Vector2(MathF.Max(widest, line), lines * fontSize * 1.2f);
    }
}
