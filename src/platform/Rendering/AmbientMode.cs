namespace Updraft.Platform.Rendering;

/// <summary>Flat: one colour everywhere (the sky colour). Trilight: sky above, equator at the horizon, ground below.</summary>
public enum AmbientMode { Flat, Trilight }
