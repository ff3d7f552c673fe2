using System.Runtime.InteropServices;

namespace Calendra.Desktop;

/// <summary>
/// The two GL calls raylib does not offer in the form the renderer needs, made straight to
/// the system's GL library (whose entry points go to the window's current context). Where
/// that library cannot be reached they answer false and the caller keeps raylib's way.
/// </summary>
internal static class GlCalls
{
    private const int DepthBufferBit = 0x00000100, StencilBufferBit = 0x00000400;

    private static bool _missing;

    /// <summary>
    /// Clears depth and stencil together. raylib clears depth alone, which leaves the stencil
    /// bits that share each 32-bit depth word, and software GL then masks every word one by
    /// one instead of filling the buffer: at 1920 x 1080 that was a tenth of the frame's work.
    /// Nothing of ours uses the stencil, so clearing it too costs nothing and takes the fast fill.
    /// </summary>
    public static bool ClearDepthAndStencil() => Call(() => glClear(DepthBufferBit | StencilBufferBit));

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
    private static extern void glClear(int mask);

    [DllImport("libGL.so.1")]
    private static extern void glFlush();
}
