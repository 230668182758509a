// Test classes run in parallel, each in a world of its own; the few that need a process-wide resource
// join one of the serial collections below.

namespace Updraft.Platform.Tests;

/// <summary>Tests that set environment variables, which every thread of the process reads: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class EnvironmentCollection
{
    public const string Name = "Process environment";
}
