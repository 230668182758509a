namespace Updraft.Tests.Shared;

/// <summary>Where the test binaries sit in the repository: tests/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
public static class RepoPaths
{
    /// <summary>The repository root: the nearest folder above the test binaries holding Updraft.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The build configuration of the running tests (Release, Debug).</summary>
    public static string Configuration => BinDir.Parent!.Name;

    /// <summary>The target framework folder of the running tests (net10.0).</summary>
    public static string Framework => BinDir.Name;

    /// <summary>The output folder of another project of the repository, built with the same configuration.</summary>
    public static string OutputOf(params string[] projectDir)
        => Path.Combine([Root, .. projectDir, "bin", Configuration, Framework]);

    private static DirectoryInfo BinDir => new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    private static string FindRoot()
    {
        for (var d = BinDir; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Updraft.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Updraft.slnx) not found above " + AppContext.BaseDirectory);
    }
}
