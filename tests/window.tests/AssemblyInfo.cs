// Test classes run in parallel; the few that need a process-wide resource join a serial collection below.

namespace Updraft.Window.Tests;

/// <summary>Tests that open the window in this process: raylib keeps one window and one GL context per
/// process, so they run one after another.</summary>
[CollectionDefinition(Name)]
public static class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Tests that listen to the shared null sink: any other run playing sound meanwhile would be heard
/// too, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class AudioDeviceCollection
{
    public const string Name = "Audio device";
}
