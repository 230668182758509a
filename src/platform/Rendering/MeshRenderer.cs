namespace Updraft.Platform.Rendering;

/// <summary>Draws one built-in mesh with the object's transform and a material.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
}
