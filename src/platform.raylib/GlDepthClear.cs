using System.Runtime.InteropServices;
using Updraft.Platform.Core;

namespace Updraft.Platform.Raylib;

/// <summary>Clears only the depth buffer, for cameras that draw over the picture without clearing its colour.
/// rlgl clears colour and depth together, so this calls the system GL library's glClear (GL 1.1, exported everywhere).</summary>
internal static unsafe class GlDepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _glClear;
    private static bool _looked;

    public static void Clear()
    {
        if (!_looked) Find();
        if (_glClear == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _glClear(DepthBufferBit);
    }

    private static void Find()
    {
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                _glClear = (delegate* unmanaged<uint, void>)fn;
                return;
            }
        Log.Error("glClear not found: cameras that keep the colour also keep the depth of the cameras before them");
    }
}
