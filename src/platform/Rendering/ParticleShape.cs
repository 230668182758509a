namespace Updraft.Platform.Rendering;

/// <summary>Cone: particles leave along the emitter's forward (+z) within <c>shapeAngle</c>. Sphere: in any direction.</summary>
public enum ParticleShape { Cone, Sphere }
