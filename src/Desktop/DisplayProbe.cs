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
            var display = Open();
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

    /// <summary>
    /// Whether this display can give the game an OpenGL context: a GLX frame buffer
    /// configuration for a double-buffered RGBA window and a context made on it, both asked of
    /// the display before the window library tries (it crashes the process when they fail).
    /// Null when it can, else why not, in words for the player.
    /// </summary>
    public static string? OpenGlProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        IntPtr display = IntPtr.Zero;
        int savedError = -1;
        try
        {
            display = Open();
            if (display == IntPtr.Zero)
                return "the display could not be opened";
            // The driver loader's own complaints would come before the one line the game prints:
            // standard error goes nowhere while the driver is asked (no other thread prints meanwhile).
            savedError = Silence();
            if (!glXQueryExtension(display, out _, out _))
                return "the display has no OpenGL (GLX) support";
            int screen = XDefaultScreen(display);
            DesktopArea = new Calendra.Engine.WindowBounds(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            // GLX_RENDER_TYPE: RGBA, GLX_DRAWABLE_TYPE: window, GLX_DOUBLEBUFFER: true.
            int[] attributes = [0x8011, 0x1, 0x8010, 0x1, 5, 1, 0];
            IntPtr configs = glXChooseFBConfig(display, screen, attributes, out int count);
            if (configs == IntPtr.Zero || count == 0)
                return "no OpenGL frame buffer configuration for a window";
            IntPtr config = Marshal.ReadIntPtr(configs);
            _errors = 0;
            var previous = XSetErrorHandler(_recordError);
            // GLX_RGBA_TYPE; direct rendering if the driver allows.
            IntPtr context = glXCreateNewContext(display, config, 0x8014, IntPtr.Zero, true);
            XSync(display, false);
            _ = XRestoreErrorHandler(previous);
            _ = XFree(configs);
            if (context == IntPtr.Zero || _errors > 0)
                return "no OpenGL driver could make a context (is the Mesa or GPU driver installed, and LIBGL_DRIVERS_PATH right?)";
            glXDestroyContext(display, context);
            // Kept open for the life of the process: closing the last connection unloads the GL
            // driver the window library is about to load again (tens of milliseconds of the start).
            _kept = display;
            display = IntPtr.Zero;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is missing";
        }
        finally
        {
            if (display != IntPtr.Zero)
                _ = XCloseDisplay(display);
            if (savedError >= 0)
            {
                _ = dup2(savedError, 2);
                _ = close(savedError);
            }
        }
    }

    private static IntPtr _kept;

    /// <summary>
    /// A connection to the display, tried a few times: a display that is there has been seen
    /// to refuse a connection made just after another closed (under load, and on a fresh Xvfb).
    /// </summary>
    private static IntPtr Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero || attempt == 4)
                return display;
            Thread.Sleep(100);
        }
    }

    /// <summary>The whole desktop as the display reported it in <see cref="OpenGlProblem"/>; null before, or off X.</summary>
    public static Calendra.Engine.WindowBounds? DesktopArea { get; private set; }

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    private static int _errors;

    // Kept in a field: the X library calls it long after the call that installed it.
    private static readonly ErrorHandler _recordError = (_, _) =>
    {
        _errors++;
        return 0;
    };

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    /// <summary>Points descriptor 2 at /dev/null; the old one, to put back, or -1.</summary>
    private static int Silence()
    {
        int saved = dup(2);
        if (saved < 0)
            return -1;
        int nothing = open("/dev/null", 1);
        if (nothing < 0)
        {
            _ = close(saved);
            return -1;
        }
        _ = dup2(nothing, 2);
        _ = close(nothing);
        return saved;
    }

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int target);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static extern IntPtr XRestoreErrorHandler(IntPtr handler);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libGL.so.1")]
    private static extern bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareList, bool direct);

    [DllImport("libGL.so.1")]
    private static extern void glXDestroyContext(IntPtr display, IntPtr context);

    // DllImport rather than LibraryImport: the generated stubs need unsafe code, these two calls do not.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
