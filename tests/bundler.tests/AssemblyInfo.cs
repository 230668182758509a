// Test classes run in parallel, each in a world of its own; the few that need a process-wide resource
// join one of the serial collections below.

namespace Updraft.Bundler.Tests;

/// <summary>Tests that swap the process's console streams: nothing else may write to them meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class ConsoleCollection
{
    public const string Name = "Console";
}
