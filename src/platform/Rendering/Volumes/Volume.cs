using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering.Volumes;

/// <summary>A global volume: while enabled it blends its <see cref="profile"/> into every camera's stack
/// whose volume mask holds this object's layer, by <see cref="weight"/>, after all volumes of lower
/// <see cref="priority"/>.</summary>
public sealed class Volume : Component
{
    public VolumeProfile? profile;
    /// <summary>Higher priorities blend later, over lower ones.</summary>
    public float priority;
    /// <summary>0..1; values past 1 count as 1.</summary>
    public float weight = 1f;
    /// <summary>Every volume here covers the whole scene.</summary>
    public bool isGlobal = true;

    /// <summary>The profile (the same object as <see cref="profile"/>; profiles are shared assets).</summary>
    public VolumeProfile? sharedProfile { get => profile; set => profile = value; }

    protected internal override void OnEnable() => VolumeManager.Register(this);
    protected internal override void OnDisable() => VolumeManager.Unregister(this);
    protected internal override void OnDestroy() => VolumeManager.Unregister(this);
}
