using System.Runtime.InteropServices;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// Whether a window can be opened here. raylib's window library ends the process (a segmentation fault) when the
/// display named by DISPLAY does not answer, so on Linux the X server is asked first.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>False when there is surely no display to open a window on.</summary>
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // The window library of this build speaks X11 only (a Wayland session offers it through XWayland).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to ask; let the window library try.
            return true;
        }
    }
}
