using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.UI;

/// <summary>The root of a UI tree. Root canvases (no canvas above them) cover the screen and draw after the
/// 3D scene: camera canvases first, then overlay canvases, each set in ascending sorting order.</summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a camera canvas; without one it draws as an overlay.</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    /// <summary>A root canvas on a side bar lays out against the bar (its width, the picture's height),
    /// draws only while the bar is shown and takes no pointer input.</summary>
    public ScreenArea area = ScreenArea.Picture;

    private static List<Canvas> _enabled => World.Current.Local<Canvas.WorldState>()._enabled;
    private static Canvas[] _sorted { get => World.Current.Local<Canvas.WorldState>()._sorted; set => World.Current.Local<Canvas.WorldState>()._sorted = value; }
    private static bool _hooked { get => World.Current.Local<Canvas.WorldState>()._hooked; set => World.Current.Local<Canvas.WorldState>()._hooked = value; }

    /// <summary>The scaler's factor when the canvas has an enabled one, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            return s != null && s.enabled ? s.ComputeScaleFactor() : 1f;
        }
    }

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Draws over the overlay canvases' lower layer: bound to a live camera.</summary>
    public bool isCameraBound => renderMode == RenderMode.ScreenSpaceCamera && IsAlive(worldCamera);

    protected internal override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
        if (!_hooked)
        {
            UiRendering.Overlay += UiTree.DrawAll;
            UiRendering.SideBar += UiTree.DrawSideBar;
            _hooked = true;
        }
    }

    protected internal override void OnDisable() => _enabled.Remove(this);
    protected internal override void OnDestroy() => _enabled.Remove(this);

    /// <summary>Root canvases in draw order; fills a shared buffer and returns the count.</summary>
    internal static int SortedRoots(out Canvas[] buffer)
    {
        if (_sorted.Length < _enabled.Count) _sorted = new Canvas[_enabled.Count * 2];
        int n = 0;
        for (int i = 0; i < _enabled.Count; i++)
        {
            var c = _enabled[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Stable insertion: equal keys keep the order they were enabled in.
            int j = n++;
            while (j > 0 && Compare(_sorted[j - 1], c) > 0) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
        for (int i = n; i < _sorted.Length && _sorted[i] != null; i++) _sorted[i] = null!;
        buffer = _sorted;
        return n;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int la = a.isCameraBound ? 0 : 1, lb = b.isCameraBound ? 0 : 1;
        if (la != lb) return la - lb;
        return a.sortingOrder.CompareTo(b.sortingOrder);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly List<Canvas> _enabled = new();
        public Canvas[] _sorted = new Canvas[16];
        public bool _hooked;
    }
}
