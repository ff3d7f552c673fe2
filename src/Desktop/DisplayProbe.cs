using System.Runtime.InteropServices;

namespace Calendra.Desktop;

/// <summary>
/// raylib's window creation crashes the whole process when there is no X display, so the
/// program asks libX11 first whether one can be opened.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage =
        "CalendraSalon: no display found (DISPLAY is not set or cannot be opened); run with --headless, or under xvfb-run";

    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11 at all: GLFW could not open a window either.
            return false;
        }
    }

    // DllImport rather than LibraryImport: the generated stubs need unsafe code, these two calls do not.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
