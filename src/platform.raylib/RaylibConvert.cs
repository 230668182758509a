using System.Numerics;
using Updraft.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Updraft.Platform.Raylib;

/// <summary>Game space to raylib space. Raylib is right-handed: the game's z is negated on the way in,
/// x and y stay, so world +x still shows to the right with the camera at negative z.</summary>
internal static class RaylibConvert
{
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RColor ToRl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>A game world matrix (row-vector convention) as raylib's model matrix: S·M·S with S = diag(1, 1, -1),
    /// transposed to raylib's column-vector layout.</summary>
    public static Matrix4x4 ToRlModel(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }
}
