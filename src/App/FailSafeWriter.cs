namespace Calendra.App;

/// <summary>
/// A text writer that cannot stop the game: when its output fails (closed, full, a reader gone)
/// it tells <paramref name="onFailure"/> once and drops every later line. The program puts one
/// in front of standard output and standard error, and the save journal writes through one.
/// </summary>
public sealed class FailSafeWriter(TextWriter inner, Action<string>? onFailure = null) : TextWriter
{
    private volatile bool _failed;

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    /// <summary>True once the output has refused a write; nothing reaches it after that.</summary>
    public bool Failed => _failed;

    /// <summary>Puts fail-safe writers in front of the console, so no line the game prints can throw.</summary>
    public static void GuardConsole()
    {
        var error = new FailSafeWriter(Console.Error);
        Console.SetError(TextWriter.Synchronized(error));
        Console.SetOut(TextWriter.Synchronized(new FailSafeWriter(StandardOutput(), reason =>
            error.WriteLine($"warning: standard output cannot be written ({reason}); its lines are dropped from now on."))));
    }

    /// <summary>
    /// Standard output to a pipe or socket as a plain stream on descriptor 1. The console's own
    /// writer drops a write to a pipe whose reader has gone without a word; this one fails with
    /// EPIPE, so the one warning is given. A file, a terminal or a descriptor that is not open
    /// keeps the console's writer.
    /// </summary>
    private static TextWriter StandardOutput()
    {
        if (OperatingSystem.IsWindows() || Console.IsOutputRedirected is false)
            return Console.Out;
        try
        {
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(1, ownsHandle: false);
            if (handle.IsInvalid)
                return Console.Out;
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (stream.CanSeek)
            {
                // A file: no reader can go away, and a stream of our own would write at its own
                // offset over what standard error adds to the same file (2>&1).
                stream.Dispose();
                return Console.Out;
            }
            return new StreamWriter(stream, new System.Text.UTF8Encoding(false), 4096) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Console.Out;
        }
    }

    public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count)
    {
        if (_failed)
            return;
        try
        {
            inner.Write(buffer, index, count);
        }
        catch (Exception e) when (IsOutputFailure(e))
        {
            Fail(e);
        }
    }

    public override void WriteLine() => Guard(0, static (w, _) => w.WriteLine());

    public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

    public override void Flush() => Guard(0, static (w, _) => w.Flush());

    private void Guard<T>(T value, Action<TextWriter, T> write)
    {
        if (_failed)
            return;
        try
        {
            write(inner, value);
        }
        catch (Exception e) when (IsOutputFailure(e))
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        onFailure?.Invoke((e.InnerException ?? e).Message.ReplaceLineEndings(" ").Trim());
    }

    // A closed descriptor surfaces as UnauthorizedAccessException, a full one as IOException.
    private static bool IsOutputFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
