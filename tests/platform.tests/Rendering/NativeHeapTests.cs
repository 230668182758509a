using System.Runtime.InteropServices;
using Updraft.Platform.Raylib;

namespace Updraft.Platform.Tests.Rendering;

public sealed class NativeHeapTests
{
    // The GNU C library's mallinfo2: the fifth field is the bytes held in blocks mapped on their own.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    [Fact]
    public void A_renderer_sized_block_comes_from_the_heap_after_tuning()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.Tune());
        // Several megabytes, like the software renderer's per-frame buffers; the default threshold maps these.
        const int size = 6 << 20;
        var before = mallinfo2().hblkhd;
        // malloc underneath on Unix.
        var p = Marshal.AllocHGlobal(size);
        try
        {
            Assert.True(mallinfo2().hblkhd < before + size, "the block was mapped on its own");
        }
        finally { Marshal.FreeHGlobal(p); }
    }
}
