namespace Updraft.Bundler;

/// <summary>A refusal: the asset file it is about, and what is wrong (naming the other file where there is one).</summary>
public sealed record BundleError(string File, string Message)
{
    /// <summary>In the form MSBuild shows as a build error.</summary>
    public override string ToString() => $"{File}: error UPB1: {Message}";
}
