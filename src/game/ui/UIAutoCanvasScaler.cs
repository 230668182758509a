using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Applies the panels' aspect rule to a canvas that is not a panel, at creation and whenever the
/// screen's size changes.</summary>
public sealed class UIAutoCanvasScaler : Component
{
    /// <summary>Wider than 0.57 (width ÷ height) matches the height, narrower ones the width.</summary>
    public const float MatchHeightAbove = 0.57f;

    public static float MatchFor(int width, int height)
        => height > 0 && (float)width / height > MatchHeightAbove ? 1f : 0f;

    public static void Apply(CanvasScaler scaler) => scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);

    private CanvasScaler? _scaler;
    private Action? _onResize;

    protected override void Awake()
    {
        _scaler = GetComponent<CanvasScaler>();
        ApplyNow();
    }

    // The loading mask and the tips live as long as the game and are never re-shown as panels are: they follow a
    // window resize here, and catch up on one that happened while they were switched off.
    protected override void OnEnable()
    {
        ApplyNow();
        Screen.ResolutionChanged += _onResize ??= ApplyNow;
    }

    protected override void OnDisable()
    {
        if (_onResize != null) Screen.ResolutionChanged -= _onResize;
    }

    private void ApplyNow()
    {
        if (IsAlive(_scaler)) Apply(_scaler);
    }
}
