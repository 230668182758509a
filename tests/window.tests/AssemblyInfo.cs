// Test classes run in parallel; the few that need a process-wide resource join a serial collection below.

namespace Updraft.Window.Tests;

/// <summary>Tests that open the window in this process: raylib keeps one window and one GL context per
/// process, so they run one after another; and alone, because they also count the bytes a frame allocates,
/// which a garbage collection started by another test's thread would disturb.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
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

/// <summary>Tests that start the built app with a window of its own: the windows share one X server and
/// software GL, and a frame grabbed while another app window renders beside it came out blank under load,
/// so these run one after another (beside the headless tests).</summary>
[CollectionDefinition(Name)]
public static class WindowedAppCollection
{
    public const string Name = "Windowed app runs";
}
