using Updraft.Platform.Services;

namespace Updraft.App;

/// <summary>Draws the window icon at start: a rounded tile of evening sky with the climber's orange ball
/// below a white updraft chevron. Made in code, so nothing is shipped or downloaded for it.</summary>
public static class AppIcon
{
    public const int Size = 64;

    public static IconImage Build(int size)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Sky: deep blue at the top to teal at the bottom.
                float cr = Lerp(0.10f, 0.10f, v), cg = Lerp(0.16f, 0.55f, v), cb = Lerp(0.38f, 0.62f, v);
                float a = Coverage(RoundedBoxDistance(x + 0.5f, y + 0.5f, size, r));

                // Chevron: two thick strokes meeting at the top centre.
                float chevron = MathF.Min(Segment(u, v, 0.26f, 0.48f, 0.5f, 0.24f), Segment(u, v, 0.74f, 0.48f, 0.5f, 0.24f));
                float c = Coverage((chevron - 0.055f) * size);
                (cr, cg, cb) = (Lerp(cr, 1f, c), Lerp(cg, 1f, c), Lerp(cb, 1f, c));

                // The climber: an orange ball low in the tile.
                float ball = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.7f) * (v - 0.7f)) - 0.14f;
                float b = Coverage(ball * size);
                (cr, cg, cb) = (Lerp(cr, 1f, b), Lerp(cg, 0.62f, b), Lerp(cb, 0.18f, b));

                int i = (y * size + x) * 4;
                px[i] = ToByte(cr);
                px[i + 1] = ToByte(cg);
                px[i + 2] = ToByte(cb);
                px[i + 3] = ToByte(a);
            }
        return new IconImage(size, size, px);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // 1 inside, 0 outside, a one-pixel ramp across the edge (distance in pixels, negative inside).
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float RoundedBoxDistance(float x, float y, int size, float radius)
    {
        float h = size * 0.5f;
        float qx = MathF.Abs(x - h) - (h - radius), qy = MathF.Abs(y - h) - (h - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // Distance from (px, py) to the segment (ax, ay)-(bx, by), in the tile's 0..1 units.
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
