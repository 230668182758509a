using System.Diagnostics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>The desktop's own opener: xdg-open on Linux and open on macOS, each started without a shell
/// and given the address as one argument; the shell's file association on Windows.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri address)
    {
        var info = StartInfoFor(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        try
        {
            using var p = Process.Start(info);
            // The shell may hand the address to a program that is already running and return no process.
            return p != null || info.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>How the opener is started for <paramref name="address"/> on each kind of desktop.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri address, bool windows, bool macOS)
    {
        var url = address.AbsoluteUri;
        if (windows) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
