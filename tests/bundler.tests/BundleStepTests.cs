/*
 * Runs the real bundle targets through a dotnet msbuild process to check when the packing step
 * runs and when it is skipped. The constructor lays out a tiny asset tree and a probe project in a
 * temporary directory, and BuildProbe builds it and reads from the output whether the bundler ran.
 * The test then deletes outputs one at a time, so each build depends on the state the one before
 * it left.
 */
using System.Diagnostics;
using Updraft.Tests.Shared;

namespace Updraft.Bundler.Tests;

/// <summary>The build step that packs the bundles, run through MSBuild on a small project that imports it.</summary>
public sealed class BundleStepTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("updraft-bundle-step-").FullName;
    private string Out => Path.Combine(_root, "out", "StreamingAssets");

    public BundleStepTests()
    {
        var source = Path.Combine(_root, "assets", "Assets", "BundleAssets");
        Directory.CreateDirectory(Path.Combine(source, "Table"));
        Directory.CreateDirectory(Path.Combine(source, "GamePlay"));
        File.WriteAllText(Path.Combine(source, "Table", "Language.csv"), "Key,English\nstart,Start\n");
        File.WriteAllText(Path.Combine(source, "GamePlay", "P.prefab"), """{ "name": "P" }""");
        // The probe imports no SDK, so it declares an empty CopyFilesToOutputDirectory target
        // itself and makes Build depend on it. OutDir is relative to the project, which puts the
        // bundles under Out.
        File.WriteAllText(Path.Combine(_root, "probe.proj"), $"""
            <Project>
              <PropertyGroup>
                <Configuration>{RepoPaths.Configuration}</Configuration>
                <OutDir>out/</OutDir>
                <IntermediateOutputPath>obj/</IntermediateOutputPath>
              </PropertyGroup>
              <Import Project="{Path.Combine(RepoPaths.Root, "build", "Bundles.targets")}" />
              <Target Name="CopyFilesToOutputDirectory" />
              <Target Name="Build" DependsOnTargets="CopyFilesToOutputDirectory" />
            </Project>
            """);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Builds the probe; true when the bundle step ran, false when MSBuild found it up to date.</summary>
    private bool BuildProbe()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        // Without node reuse no MSBuild worker process lingers after the build. The map path names
        // a file that this class never creates.
        foreach (var a in new[] { "msbuild", "probe.proj", "-t:Build", "-nologo", "-v:n", "-nodeReuse:false",
                     $"-p:UpdraftAssetsDir={Path.Combine(_root, "assets")}", $"-p:UpdraftBundleMap={Path.Combine(_root, "no-map.json")}" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full one would block it and the wait
        // would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "msbuild did not finish");
        Assert.True(p.ExitCode == 0, $"msbuild failed: {stdout.Result}{stderr.Result}");
        return stdout.Result.Contains("bundler: bundles written to", StringComparison.Ordinal);
    }

    [Fact]
    public void A_deleted_bundle_is_rebuilt_and_an_intact_output_is_left_alone()
    {
        Assert.True(BuildProbe());
        Assert.True(File.Exists(Path.Combine(Out, "gameplay")));
        // Nothing changed since the first build, so the step must be skipped.
        Assert.False(BuildProbe());

        File.Delete(Path.Combine(Out, "gameplay"));
        Assert.True(BuildProbe());
        Assert.True(File.Exists(Path.Combine(Out, "gameplay")));

        // The index counts as an output too: losing it alone must trigger the step.
        File.Delete(Path.Combine(Out, "assetbundleconfig"));
        Assert.True(BuildProbe());
        Assert.True(File.Exists(Path.Combine(Out, "assetbundleconfig")));
        Assert.False(BuildProbe());
    }
}
