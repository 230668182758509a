using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Applies the panels' aspect rule to a canvas that is not a panel.</summary>
public sealed class UIAutoCanvasScaler : Component
{
    /// <summary>Wider than 0.57 (width ÷ height) matches the height, narrower ones the width.</summary>
    public const float MatchHeightAbove = 0.57f;

    public static float MatchFor(int width, int height)
        => height > 0 && (float)width / height > MatchHeightAbove ? 1f : 0f;

    public static void Apply(CanvasScaler scaler) => scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) Apply(scaler);
    }
}
