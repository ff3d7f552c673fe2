using System.Runtime.InteropServices;

namespace Calendra.Desktop;

/// <summary>
/// A GL call raylib does not offer, made straight to
/// the system's GL library (whose entry points go to the window's current context). Where
/// that library cannot be reached it answers false and the caller keeps raylib's way.
/// </summary>
internal static class GlCalls
{
    private static bool _missing;

    /// <summary>
    /// Hands what was drawn so far to GL. Software GL bins triangles as they come and fills the
    /// pixels when the frame is flushed; flushed early, its threads fill the scene while the
    /// main thread goes on with the UI. (A GPU driver takes it as a hint.)
    /// </summary>
    public static bool Flush() => Call(glFlush);

    private static bool Call(Action call)
    {
        if (_missing)
            return false;
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glFlush();
}
