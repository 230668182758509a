namespace Updraft.Platform.Services;

/// <summary>One operation asked of the mediation stand-in, as it keeps them for diagnostics.</summary>
public readonly record struct AdRequest(string Operation, AdKind Kind, int Network);
