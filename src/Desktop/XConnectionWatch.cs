using System.Runtime.InteropServices;

namespace Calendra.Desktop;

/// <summary>
/// When the X server goes away, Xlib prints its own error and ends the process from inside
/// whatever call noticed, so nothing of ours runs. This puts a handler in its place: the
/// program's own ending (one line, the report) runs, then the process exits with the given code.
/// Xlib does not allow the handler to return into it, so it never does.
/// </summary>
public static class XConnectionWatch
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    // Held for the process's life: Xlib keeps the pointer.
    private static readonly IoErrorHandler _handler = OnIoError;
    private static Action? _onLost;
    private static int _exitCode = 1;
    private static bool _installed;

    /// <summary>Runs <paramref name="onLost"/> and exits with <paramref name="exitCode"/> if the display is lost. Call again to change the action.</summary>
    public static void Install(Action onLost, int exitCode)
    {
        _onLost = onLost;
        _exitCode = exitCode;
        if (_installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return;
        try
        {
            _ = XSetIOErrorHandler(_handler);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11: no X connection to lose.
        }
    }

    private static int OnIoError(IntPtr display)
    {
        try
        {
            _onLost?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"CalendraSalon: could not finish after losing the display: {e.Message}");
        }
        Environment.Exit(_exitCode);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IoErrorHandler handler);
}
