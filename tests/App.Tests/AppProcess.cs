using System.Diagnostics;
using System.Text;

namespace Calendra.App.Tests;

/// <summary>Runs the built program as a separate process, as a player would start it.</summary>
public static class AppProcess
{
    /// <summary>src/App's output for the configuration these tests were built in.</summary>
    public static string AppDll
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
            // tests/App.Tests/bin/<Configuration>/<framework>/
            string framework = baseDir.Name;
            string configuration = baseDir.Parent!.Name;
            var dll = Path.Combine(RepoRoot, "src", "App", "bin", configuration, framework, "CalendraSalon.dll");
            if (!File.Exists(dll))
                throw new InvalidOperationException($"the app is not built at {dll}");
            return dll;
        }
    }

    /// <summary>The checkout these tests were built in (the folder of CalendraSalon.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "CalendraSalon.slnx")))
                root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException($"no CalendraSalon.slnx above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>Runs the program to its end; its exit code and what it printed.</summary>
    public static (int Code, string Output, string Errors) RunToEnd(IEnumerable<string> args, string workingDirectory, IDictionary<string, string?>? environment = null)
    {
        using var app = Start(args, workingDirectory, environment ?? new Dictionary<string, string?>());
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        Assert.True(app.WaitForExit(120_000), "the program did not end");
        return (app.ExitCode, output.Result, errors.Result);
    }

    public static Process Start(IEnumerable<string> args, string workingDirectory, IDictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add(AppDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null)
                info.Environment.Remove(key);
            else
                info.Environment[key] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Runs a small tool to completion and returns its output.</summary>
    public static (int Code, string Output) Run(string file, string display, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.ExitCode, output);
    }
}

/// <summary>
/// An X display for a window test: always a private Xvfb started here and stopped with SIGTERM,
/// so the tests never open windows on the user's screen nor type into them. Setting
/// <see cref="UseSessionVariable"/>=1 asks for the session's own DISPLAY on purpose (to watch
/// the tests play).
/// </summary>
public sealed class TestDisplay : IDisposable
{
    public const string UseSessionVariable = "CALENDRA_TEST_USE_DISPLAY";

    private readonly Process? _xvfb;
    private readonly StringBuilder _serverErrors = new();

    private TestDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; private set; }

    /// <summary>
    /// Null (with the reason, for a skip) only when there is no Xvfb to start and the session's
    /// display was not asked for; an Xvfb that starts wrong fails the test, with what it said.
    /// </summary>
    public static TestDisplay? Open(out string reason)
    {
        reason = "";
        var current = TestSetup.SessionDisplay;
        if (Environment.GetEnvironmentVariable(UseSessionVariable) == "1" && !string.IsNullOrEmpty(current))
            return new TestDisplay(current, null);
        return OpenPrivate(out reason);
    }

    /// <summary>Always a fresh Xvfb of this test's own, which the test may also take away (<see cref="Kill"/>).</summary>
    public static TestDisplay? OpenPrivate(out string reason)
    {
        reason = "";
        var xvfb = AppProcess.FindOnPath("Xvfb");
        if (xvfb is null)
        {
            reason = "no Xvfb on PATH (apt-get install xvfb)";
            return null;
        }
        // -displayfd lets the server pick a display no server listens on and tell us which, so two
        // test runs on one machine never race for the same number.
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Room for a 1920 x 1080 window: the game keeps its window whole on the monitor.
        // -noreset: an X server resets when its last client leaves, and refuses connections
        // while it does. The game's display check (and the probe below) connect and leave just
        // before the window connects, so without it a loaded machine sees "Failed to open
        // display" and a crash some runs in ten.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var display = new TestDisplay("", process);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (display._serverErrors)
                display._serverErrors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        string problem;
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !process.HasExited)
        {
            display.Name = $":{n}";
            // The number is ours only if this very server listens on it (and a lock file, where
            // the server writes one, names it): a display another program holds is never used.
            if (!Serves(process.Id, n))
                problem = $"Xvfb reported {display.Name} but it is not the server listening there; not using another program's display";
            else if (AppProcess.FindOnPath("xdotool") is { } xdotool && AppProcess.Run(xdotool, display.Name, "getdisplaygeometry").Code != 0)
                problem = $"the test's own Xvfb on {display.Name} takes no clients";
            else
                return display;
        }
        else
        {
            problem = "Xvfb would not start (no display number came back within 15 s)";
        }
        string said = display.ServerErrors;
        display.Dispose();
        Assert.Fail($"{problem}; the X server said: {(said.Trim().Length == 0 ? "nothing" : said)}");
        return null;
    }

    /// <summary>True when the server with this process id holds display <paramref name="display"/>'s socket, and no lock names another.</summary>
    private static bool Serves(int pid, int display)
    {
        try
        {
            string lockFile = $"/tmp/.X{display}-lock";
            if (File.Exists(lockFile) && (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner) || owner != pid))
                return false;
            var sockets = Directory.GetFiles($"/proc/{pid}/fd")
                .Select(fd => new FileInfo(fd).LinkTarget)
                .Where(target => target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
                .Select(target => target![8..^1])
                .ToHashSet(StringComparer.Ordinal);
            string name = $"/tmp/.X11-unix/X{display}";
            // /proc/net/unix: Num RefCount Protocol Flags Type St Inode Path (abstract names start with @).
            foreach (var line in File.ReadLines("/proc/net/unix").Skip(1))
            {
                var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length >= 8 && (columns[7] == name || columns[7] == "@" + name) && sockets.Contains(columns[6]))
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What the X server said on its standard error, for a failure's message.</summary>
    public string ServerErrors
    {
        get
        {
            lock (_serverErrors)
                return _serverErrors.ToString();
        }
    }

    /// <summary>Ends the private X server, as a crashed or closed session would.</summary>
    public void Kill()
    {
        if (_xvfb is null)
            throw new InvalidOperationException("only a private display can be taken away");
        Stop(_xvfb);
    }

    /// <summary>
    /// SIGTERM, then a wait: the server removes its socket and lock on the way out, so the number
    /// is free and clean for the next one. SIGKILL only for a server that will not go.
    /// </summary>
    private static void Stop(Process server)
    {
        if (server.HasExited)
            return;
        _ = Signals.Send(server.Id, "TERM");
        if (!server.WaitForExit(10_000))
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        Stop(_xvfb);
        _xvfb.Dispose();
    }
}

/// <summary>Signals .NET's Process does not send (it kills with SIGKILL only), through kill(1).</summary>
public static class Signals
{
    public static bool Send(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return kill.WaitForExit(10_000) && kill.ExitCode == 0;
    }
}
