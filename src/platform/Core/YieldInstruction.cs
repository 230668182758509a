namespace Updraft.Platform.Core;

/// <summary>Marker base for the things a routine may wait on.</summary>
public abstract class YieldInstruction { }
