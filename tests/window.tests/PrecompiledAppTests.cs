using System.Reflection.PortableExecutable;
using Updraft.Tests.Shared;

namespace Updraft.Window.Tests;

/// <summary>The built app carries precompiled code for what its frames run, so the first climb of a process
/// does not wait for the JIT: a Release build, with the images in the folder the app runs from.</summary>
public sealed class PrecompiledAppTests
{
    // A precompiled (ReadyToRun) image has a managed native header in its CLI header; an IL-only one has none.
    private static bool IsPrecompiled(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    [Fact]
    public void Release_output_has_images_for_the_game_and_its_play_time_packages_only()
    {
        var dir = RepoPaths.OutputOf("src", "app");
        bool release = RepoPaths.Configuration == "Release";
        foreach (var name in new[] { "Updraft.dll", "Updraft.Game.dll", "Updraft.Platform.dll", "Updraft.Platform.Raylib.dll", "Aether.Physics2D.dll", "FftSharp.dll", "NVorbis.dll", "Raylib-cs.dll" })
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), $"{path} is missing");
            Assert.True(IsPrecompiled(path) == release, $"{name}: precompiled {!release} in a {RepoPaths.Configuration} build");
        }
        // Packages used only while loading stay IL, which keeps the build short.
        foreach (var name in new[] { "CsvHelper.dll", "MessagePack.dll" })
            Assert.False(IsPrecompiled(Path.Combine(dir, name)), $"{name} was precompiled");
    }
}
