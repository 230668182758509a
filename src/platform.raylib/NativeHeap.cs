using System.Runtime.InteropServices;
using Updraft.Platform.Core;

namespace Updraft.Platform.Raylib;

/// <summary>Tunes the C heap that the GL driver allocates from. The software renderer allocates and frees
/// buffers of a few megabytes every frame; with the C library's defaults each one is mapped fresh or the heap
/// is trimmed and regrown, and the page faults cost the game thread about a third of a frame. Keeping them in
/// the heap removes that.</summary>
internal static partial class NativeHeap
{
    // mallopt parameters of the GNU C library.
    private const int TrimThresholdParam = -1, MmapThresholdParam = -3;

    /// <summary>Blocks up to this size come from the heap instead of a mapping of their own.</summary>
    public const int MmapThreshold = 32 << 20;

    /// <summary>Free memory at the heap's top is returned to the system only beyond this.</summary>
    public const int TrimThreshold = 128 << 20;

    /// <summary>Applies the thresholds (GNU C library on Linux only; applying them again changes nothing).
    /// Returns false where they could not be applied; the game then runs as before, a little slower.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt returns 1 on success.
            bool ok = mallopt(MmapThresholdParam, MmapThreshold) == 1 && mallopt(TrimThresholdParam, TrimThreshold) == 1;
            if (!ok) Log.Info("The C heap could not be tuned: mallopt refused the thresholds");
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library (musl has no such tuning).
            Log.Info($"The C heap could not be tuned: {e.Message}");
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
