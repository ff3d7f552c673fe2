using System.Runtime.InteropServices;

namespace Calendra.Desktop;

/// <summary>
/// Takes over raylib's file writing. raylib saves its own "screenshot000.png" into the working
/// folder whenever F12 is pressed, beside ours; with this in place only the game's pictures are
/// written, each where the game asked, and a failed write comes back with its reason.
/// </summary>
internal static class ScreenshotFiles
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.I1)]
    private delegate bool SaveFileData(IntPtr fileName, IntPtr data, int dataSize);

    // Held for the process's life: raylib keeps the pointer.
    private static readonly SaveFileData _callback = Save;
    private static bool _installed;
    private static string? _expected;

    /// <summary>Why the last write the game asked for failed, or null.</summary>
    public static string? LastError { get; private set; }

    public static void Install()
    {
        if (_installed)
            return;
        SetSaveFileDataCallback(_callback);
        _installed = true;
    }

    /// <summary>Lets the next raylib write through, to this path only, for the length of the call.</summary>
    public static bool Write(string path, Func<bool> export)
    {
        _expected = path;
        LastError = null;
        try
        {
            return export();
        }
        finally
        {
            _expected = null;
        }
    }

    private static bool Save(IntPtr fileName, IntPtr data, int dataSize)
    {
        string? name = Marshal.PtrToStringUTF8(fileName);
        if (_expected is null || name != _expected)
            // raylib's own F12 picture: nothing is written, and raylib is told it went well so it
            // prints no warning about it.
            return true;
        try
        {
            var bytes = new byte[Math.Max(0, dataSize)];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            File.WriteAllBytes(name, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastError = e.Message;
            return false;
        }
    }

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetSaveFileDataCallback(SaveFileData callback);
}
