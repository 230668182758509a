using System.Globalization;
using System.Numerics;
using Updraft.Game.Data.Localization;
using Updraft.Game.Level;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>A dashed line across the course at the player's best height, with its height written at the left
/// end. Drawn behind the course plane and without a collider: it marks, it never blocks.</summary>
public sealed class BestHeightMarker : Component
{
    /// <summary>Below this the start area would be marked: no line yet.</summary>
    public const float MinHeight = 5f;
    public const float Depth = 0.8f;
    public const float DashLength = 0.7f;
    public const float DashGap = 0.45f;
    public const float Thickness = 0.09f;
    public const string LabelKey = "UI_BestHeightMark";
    // Opaque: the sky is painted by the fog pass after the scene, so a blended dash would mix with the clear
    // colour; thin dashes with gaps already leave what is behind them in view.
    public static readonly Color LineColor = new(1f, 0.80f, 0.30f, 1f);

    [NonSerialized] private Text? _label;
    [NonSerialized] private RectTransform? _labelRect;
    [NonSerialized] private float _height;

    public float Height => _height;
    public Text? Label => _label;

    public static BestHeightMarker Create(float height)
    {
        var go = new GameObject("BestHeightMarker");
        go.transform.position = new Vector3(0f, height, Depth);
        var marker = go.AddComponent<BestHeightMarker>();
        marker._height = height;
        var material = new Material { name = "BestHeight", color = LineColor, lit = false };
        float half = LevelBlockLayout.HalfWidth + 1f;
        for (float x = -half; x < half; x += DashLength + DashGap)
        {
            var dash = new GameObject("Dash");
            dash.transform.SetParent(go.transform, false);
            dash.transform.localPosition = new Vector3(x + DashLength * 0.5f, 0f, 0f);
            dash.transform.localScale = new Vector3(DashLength, Thickness, Thickness);
            var r = dash.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveMesh.Box;
            r.castShadows = false;
            r.sharedMaterial = material;
        }
        marker.MakeLabel(height);
        return marker;
    }

    // The label lives on a canvas of its own under every panel, and follows the line on the screen.
    private void MakeLabel(float height)
    {
        var canvasGo = new GameObject("BestHeightLabel");
        canvasGo.transform.SetParent(transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = -10;
        canvasGo.AddComponent<CanvasScaler>();
        var pill = new GameObject("Tag");
        pill.transform.SetParent(canvasGo.transform, false);
        var rt = _labelRect = pill.AddComponent<RectTransform>();
        UiSpace.MakeFree(rt);
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(170f, 36f);
        var tag = pill.AddComponent<Image>();
        tag.color = new Color(0.35f, 0.24f, 0.05f, 0.55f);
        tag.cornerRadius = 18f;
        tag.raycastTarget = false;
        var textGo = new GameObject("Label");
        textGo.transform.SetParent(pill.transform, false);
        var textRect = textGo.AddComponent<RectTransform>();
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.sizeDelta = Vector2.Zero;
        _label = textGo.AddComponent<Text>();
        _label.fontSize = 24;
        _label.alignment = TextAnchor.MiddleCenter;
        _label.color = new Color(1f, 0.88f, 0.55f, 1f);
        _label.raycastTarget = false;
        _label.wrap = false;
        _label.text = string.Format(CultureInfo.InvariantCulture, LocalizationManger.Inst.GetText(LabelKey), MathF.Floor(height));
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var cam = Camera.main;
        if (cam == null || _label == null || _labelRect == null) return;
        var rt = _labelRect;
        var screen = cam.WorldToScreenPoint(new Vector3(-LevelBlockLayout.HalfWidth + 0.4f, _height + 0.25f, Depth));
        rt.anchoredPosition = UiSpace.ScreenToCanvas(rt.gameObject, new Vector2(screen.X, screen.Y));
    }
}
