using Calendra.Engine;

namespace Calendra.App;

/// <summary>
/// Standard error, copied line by line into the run's log file: the engine log's warnings and
/// errors reach standard error, and so do the program's own one-line refusals, so the file
/// holds every one of them with its time. A log that fails is dropped after one warning.
/// </summary>
public sealed class ErrorLog(TextWriter console, LogFile file) : TextWriter
{
    private readonly System.Text.StringBuilder _line = new();
    private bool _failed;

    public override System.Text.Encoding Encoding => console.Encoding;

    public override IFormatProvider FormatProvider => console.FormatProvider;

    /// <summary>Opens this run's log in the state folder and puts it behind standard error; the log's path, or null when there is none.</summary>
    public static string? Install(string folderName)
    {
        string? folder = LogFile.DefaultFolder(folderName);
        if (folder is null)
            return null;
        var file = LogFile.Open(folder, folderName, out string problem);
        if (file is null)
        {
            Console.Error.WriteLine($"warning: no log file this run: {problem}");
            return null;
        }
        Console.SetError(TextWriter.Synchronized(new ErrorLog(Console.Error, file)));
        return file.Path;
    }

    public override void Write(char value)
    {
        console.Write(value);
        if (value == '\n')
            Flush(_line.ToString());
        else if (value != '\r')
            _line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value is null)
            return;
        console.Write(value);
        int start = 0;
        for (int i = value.IndexOf('\n', StringComparison.Ordinal); i >= 0; i = value.IndexOf('\n', start))
        {
            _line.Append(value.AsSpan(start, i - start).TrimEnd('\r'));
            Flush(_line.ToString());
            start = i + 1;
        }
        _line.Append(value.AsSpan(start));
    }

    public override void Flush() => console.Flush();

    private void Flush(string line)
    {
        _line.Clear();
        if (_failed || line.Length == 0)
            return;
        bool written = line.StartsWith("warning: ", StringComparison.Ordinal)
            ? file.Write("warning", line["warning: ".Length..])
            : file.Write("error", line.StartsWith("error: ", StringComparison.Ordinal) ? line["error: ".Length..] : line);
        if (!written)
        {
            _failed = true;
            console.WriteLine($"warning: the log file {file.Path} cannot be written; later warnings go to the console only");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            file.Dispose();
        base.Dispose(disposing);
    }
}
