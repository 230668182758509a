using Updraft.Platform.Core;

namespace Updraft.Bench.Platform;

/// <summary>A component with references inside its template, so instantiation has something to remap.</summary>
public sealed class Linker : Component
{
    public float speed;
    public Transform? target;
    public List<Transform> points = new();
}
