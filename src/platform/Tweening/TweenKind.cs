namespace Updraft.Platform.Tweening;

/// <summary>What a value tween writes to.</summary>
internal enum TweenKind
{
    None,
    Position,
    LocalPosition,
    LocalAxis,
    LocalScale,
    AnchoredPosition,
    GraphicColor,
    GraphicAlpha,
    GroupAlpha,
    Float,
}
