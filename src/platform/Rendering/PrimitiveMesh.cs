namespace Updraft.Platform.Rendering;

/// <summary>The built-in meshes: unit-sized, centred on the origin (a quad faces -z, toward the camera).</summary>
public enum PrimitiveMesh { None, Box, Sphere, Cylinder, Capsule, Quad }
