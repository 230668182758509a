using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Localization;
using Updraft.Game.Level;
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
            CourseTag.Part(go, "Dash", PrimitiveMesh.Box, new Vector3(x + DashLength * 0.5f, 0f, 0f),
                new Vector3(DashLength, Thickness, Thickness), material);
        marker.MakeLabel();
        return marker;
    }

    // The label follows the line's left end on the screen.
    private void MakeLabel()
    {
        _labelRect = CourseTag.Create(transform, "BestHeightLabel", Vector2.Zero, new Vector2(170f, 36f), 24, out var tag, out var label);
        tag.color = new Color(0.35f, 0.24f, 0.05f, 0.55f);
        label.color = new Color(1f, 0.88f, 0.55f, 1f);
        _label = label;
        WriteLabel();
        Place();
    }

    // Built with the course, it is written again when the player picks another language over it.
    protected override void Awake() => EventManager.AddEvent(EventName.OnUpdateLanguage, WriteLabel);

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    private void WriteLabel()
    {
        if (_label != null) _label.text = string.Format(CultureInfo.InvariantCulture, LocalizationManger.Inst.GetText(LabelKey), MathF.Floor(_height));
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_label == null || _labelRect == null) return;
        CourseTag.Follow(_labelRect, new Vector3(-LevelBlockLayout.HalfWidth + 0.4f, _height + 0.25f, Depth));
    }
}
