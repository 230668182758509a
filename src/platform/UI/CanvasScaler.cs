using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.UI;

/// <summary>Scales a canvas against a reference resolution. <see cref="matchWidthOrHeight"/> 0 follows the
/// width, 1 the height, values between blend the two on a log scale.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(Screen.ReferenceWidth, Screen.ReferenceHeight);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    public float ComputeScaleFactor() => ComputeScaleFactor(Screen.width, Screen.height);

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
