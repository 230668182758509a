using System.Numerics;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The day's best run flying along on the daily course: a see-through outline of the character with a
/// small glowing core, named "Today's best", following the recorded path by run time. It has no collider and
/// no body, so it touches nothing of the live run; it sits a little behind the course, so everything the
/// player can hit is drawn over it. An outline rather than a blended shape: the sky is painted by the fog
/// pass after the scene, so a blended shape would mix with the clear colour, not with the sky.</summary>
public sealed class RunGhost : Component
{
    /// <summary>Distance behind the play plane (away from the camera).</summary>
    public const float Depth = 1.5f;
    /// <summary>Seconds the ghost takes to fade where its run ended.</summary>
    public const float FadeSeconds = 1.2f;
    // Light violet: no colour of the course, the characters or the pick-ups, and it stands out on every sky.
    public static readonly Color BodyColor = new(0.80f, 0.66f, 1f, 1f);
    public static readonly Color CoreColor = new(0.95f, 0.90f, 1f, 1f);
    public const float Size = 1.1f;
    public const float Bar = 0.1f;
    public const string LabelKey = "UI_GhostLabel";

    [NonSerialized] private RunTrack? _track;
    [NonSerialized] private Material? _body, _core;
    [NonSerialized] private float _fade = 1f;
    [NonSerialized] private bool _shown = true;
    [NonSerialized] private Text? _label;
    [NonSerialized] private Image? _tag;
    [NonSerialized] private RectTransform? _labelRect;

    public RunTrack? Track => _track;
    /// <summary>The recorded run has ended and the ghost has faded out.</summary>
    public bool Gone => _fade <= 0f;
    public float Opacity => _fade;

    public static RunGhost Create(RunTrack track)
    {
        var go = new GameObject("RunGhost");
        var ghost = go.AddComponent<RunGhost>();
        ghost._track = track;
        ghost._body = new Material { name = "Ghost", color = BodyColor, lit = false };
        ghost._core = new Material { name = "GhostCore", color = CoreColor, lit = false };
        float h = (Size - Bar) * 0.5f;
        CourseTag.Part(go, "Top", PrimitiveMesh.Box, new Vector3(0f, h, 0f), new Vector3(Size, Bar, Bar), ghost._body);
        CourseTag.Part(go, "Bottom", PrimitiveMesh.Box, new Vector3(0f, -h, 0f), new Vector3(Size, Bar, Bar), ghost._body);
        CourseTag.Part(go, "Left", PrimitiveMesh.Box, new Vector3(-h, 0f, 0f), new Vector3(Bar, Size, Bar), ghost._body);
        CourseTag.Part(go, "Right", PrimitiveMesh.Box, new Vector3(h, 0f, 0f), new Vector3(Bar, Size, Bar), ghost._body);
        CourseTag.Part(go, "Core", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), ghost._core);
        ghost.MakeLabel();
        ghost.Follow(0f, 0f);
        return ghost;
    }

    // The name tag follows the ghost on the screen.
    private void MakeLabel()
    {
        _labelRect = CourseTag.Create(transform, "GhostLabel", new Vector2(0.5f, 0f), new Vector2(150f, 34f), 22, out var tag, out var label);
        _tag = tag;
        _tag.color = TagColor(1f);
        _label = label;
        _label.color = LabelColor(1f);
        // Built with the course: the translated label follows a language picked over it.
        label.gameObject.AddComponent<UIText>().text = LabelKey;
    }

    private static Color TagColor(float fade) => new(0.30f, 0.20f, 0.50f, 0.55f * fade);

    private static Color LabelColor(float fade) => new(0.93f, 0.88f, 1f, fade);

    protected override void LateUpdate() => PlaceLabel();

    private void PlaceLabel()
    {
        if (_labelRect == null) return;
        var p = transform.position;
        CourseTag.Follow(_labelRect, new Vector3(p.X, p.Y + 0.9f, p.Z));
    }

    /// <summary>Puts the ghost where the recorded run was <paramref name="runTime"/> seconds in; past its end it
    /// fades there over <paramref name="dt"/>-long steps.</summary>
    public void Follow(float runTime, float dt)
    {
        if (_track == null) return;
        if (!_track.TrySample(runTime, out var p)) _fade = MathF.Max(0f, _fade - dt / FadeSeconds);
        else _fade = 1f;
        transform.position = new Vector3(p.X, p.Y, Depth);
        // Where its run ended it shrinks away.
        transform.localScale = new Vector3(_fade, _fade, _fade);
        if (_label != null) _label.color = LabelColor(_fade);
        if (_tag != null) _tag.color = TagColor(_fade);
        bool shown = _fade > 0f;
        if (shown == _shown) return;
        _shown = shown;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(shown);
    }
}
