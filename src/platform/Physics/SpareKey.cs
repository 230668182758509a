namespace Updraft.Platform.Physics;

/// <summary>A collider's local shape, bit for bit: a spare body is reused only for exactly the shape it was
/// built for, so the fixtures it keeps are the ones a new build would make.</summary>
internal readonly record struct SpareKey(ShapeKind Kind, bool Vertical, int CenterX, int CenterY, int Angle, int HalfX, int HalfY, int Radius)
{
    public static SpareKey Of(in ColliderGeometry g) => new(g.kind, g.vertical,
        BitConverter.SingleToInt32Bits(g.center.X), BitConverter.SingleToInt32Bits(g.center.Y), BitConverter.SingleToInt32Bits(g.angle),
        BitConverter.SingleToInt32Bits(g.half.X), BitConverter.SingleToInt32Bits(g.half.Y), BitConverter.SingleToInt32Bits(g.radius));
}
