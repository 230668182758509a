namespace Updraft.Platform.Rendering;

/// <summary>The built-in meshes, centred on the origin: box 1×1×1, sphere of diameter 1, cylinder of diameter 1
/// and height 1, capsule of diameter 1 and height 2 (along y), quad 1×1 facing -z (toward the camera).</summary>
public enum PrimitiveMesh { None, Box, Sphere, Cylinder, Capsule, Quad }
