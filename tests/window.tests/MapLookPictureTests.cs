namespace Updraft.Window.Tests;

/// <summary>The built app's pictures of the course under different map looks, through its command line.</summary>
[Collection(WindowedAppCollection.Name)]
public sealed class MapLookPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-looks-" + Guid.NewGuid().ToString("N"));

    public MapLookPictureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (double r, double g, double b) Mean(PngImage img, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var p = img[x, y];
                r += p.r; g += p.g; b += p.b; n++;
            }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void The_course_under_two_map_looks_gives_clearly_different_pictures_with_a_sky_gradient()
    {
        XDisplay.Require();
        var pictures = new Dictionary<string, PngImage>();
        foreach (var look in new[] { "Default", "Neon" })
        {
            var shot = Path.Combine(_dir, look + ".png");
            var (code, _, err) = AppRunTests.Run("--scene", "course", "--map-look", look, "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
            Assert.True(code == 0, $"exit {code}: {err}");
            pictures[look] = PngImage.Load(shot);
        }
        var day = pictures["Default"];
        var night = pictures["Neon"];
        var (dr, dg, db) = Mean(day, 0, day.Height);
        var (nr, ng, nb) = Mean(night, 0, night.Height);
        // The day look is a bright blue sky, the neon look a dark violet one: far apart on average.
        Assert.True(dr + dg + db - (nr + ng + nb) > 150, $"day {dr:F0},{dg:F0},{db:F0} night {nr:F0},{ng:F0},{nb:F0}");
        Assert.True(Math.Abs(dg - ng) > 60, $"green day {dg:F0} night {ng:F0}");
        // Each sky runs from one colour at the top of the view to another at the bottom.
        foreach (var (look, img) in pictures)
        {
            var top = Mean(img, 0, img.Height / 8);
            var bottom = Mean(img, img.Height * 7 / 8, img.Height);
            double d = Math.Abs(top.r - bottom.r) + Math.Abs(top.g - bottom.g) + Math.Abs(top.b - bottom.b);
            Assert.True(d > 60, $"{look}: top {top} bottom {bottom}");
        }
    }
}
