using System.Runtime.InteropServices;

namespace Delve.Engine.Raylib;

/// <summary>
/// Looks for a display before the window library does: when it cannot reach one it logs a warning, carries on
/// into its graphics set-up and crashes the process, so its own "window ready" answer comes too late.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can open here, or null when a display answers (or this platform is not probed).</summary>
    public static string? Problem()
    {
        // Only the X11 path is probed; a Wayland session or another OS is left to the window library.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == IntPtr.Zero) return "cannot connect to display '" + name + "'";
        _ = XCloseDisplay(display);
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
