namespace Updraft.Platform.Core;

/// <summary>Where an object is in its life; it only moves forward, except that a pooled object revived for
/// reuse starts again from <see cref="Created"/>. Game objects go from <see cref="Created"/> straight to
/// <see cref="Destroyed"/>; components pass through the middle two.</summary>
internal enum LifeStage : byte
{
    Created,
    /// <summary>Awake has been called.</summary>
    Awoken,
    /// <summary>Start has been called; the per-frame callbacks run.</summary>
    Started,
    Destroyed,
}
