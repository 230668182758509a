namespace Updraft.Platform.Rendering;

/// <summary>Where a root canvas draws: on the render picture, or on one of the bars beside it when the
/// window is wider than the widest picture (see <see cref="Services.Screen.sideWidth"/>).</summary>
public enum ScreenArea
{
    Picture,
    LeftBar,
    RightBar,
}
