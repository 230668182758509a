/*
 * Lists engine types as typeof expressions, so renaming or removing one of these classes breaks
 * the build here instead of surfacing when a template is read.
 */
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Platform.Assets;

/// <summary>The engine's own component types, known to every template by name.</summary>
public static class PlatformTypes
{
    /// <summary>
    /// Being listed does not make a type valid in an object's "components":
    /// TemplateReader.ReadComponent refuses Transform, which an object has from its creation, and
    /// whatever does not derive from Component.
    /// </summary>
    public static readonly IReadOnlyList<Type> Types =
    [
        typeof(Transform),
        typeof(AudioSource),
        typeof(BoxCollider2D),
        typeof(CapsuleCollider2D),
        typeof(CircleCollider2D),
        typeof(Rigidbody2D),
        typeof(Camera),
        typeof(Light),
        typeof(LineRenderer),
        typeof(MeshRenderer),
        typeof(ParticleSystem),
        typeof(TrailRenderer),
        typeof(Rendering.Volumes.Volume),
        typeof(Rendering.Volumes.VolumeProfile),
        typeof(Rendering.Pipeline.UniversalRendererData),
        typeof(Button),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(CanvasScaler),
        typeof(EventSystem),
        typeof(Image),
        typeof(RectTransform),
        typeof(Slider),
        typeof(Text),
        typeof(Toggle),
        typeof(VerticalLayoutGroup),
    ];
}
