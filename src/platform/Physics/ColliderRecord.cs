using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Updraft.Platform.Physics;

/// <summary>A collider's fixtures (one, or three for a capsule) on its body, with what they were built from.</summary>
internal sealed class ColliderRecord
{
    public required Collider2D collider;
    public required BodyRecord owner;
    public readonly Fixture?[] fixtures = new Fixture?[3];
    public int fixtureCount;
    public ColliderGeometry local;
    public int generation;
    public int version = int.MinValue;
    public Vector4 raw;
    public int rawKind;
    public int layer = -1;
    public bool trigger;
    public int matrixVersion = -1;
    public readonly DistanceProxy[] proxies = new DistanceProxy[3];
    public bool proxiesValid;
}
