using System.Diagnostics;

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
            var root = baseDir;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "CalendraSalon.slnx")))
                root = root.Parent;
            if (root is null)
                throw new InvalidOperationException($"no CalendraSalon.slnx above {AppContext.BaseDirectory}");
            var dll = Path.Combine(root.FullName, "src", "App", "bin", configuration, framework, "CalendraSalon.dll");
            if (!File.Exists(dll))
                throw new InvalidOperationException($"the app is not built at {dll}");
            return dll;
        }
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

/// <summary>An X display for the window test: the session's own, or a private Xvfb started and stopped here.</summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private TestDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    /// <summary>Null (with the reason) when there is no display and no Xvfb to start.</summary>
    public static TestDisplay? Open(out string reason)
    {
        reason = "";
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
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
            reason = "no DISPLAY and no Xvfb on PATH (apt-get install xvfb)";
            return null;
        }
        // -displayfd lets the server pick a free display and tell us which, so two test runs
        // on one machine never race for the same number.
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Room for a 1920 x 1080 window: the game keeps its window whole on the monitor.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !process.HasExited)
            return new TestDisplay($":{n}", process);
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
        reason = "Xvfb would not start (no display number came back within 15 s)";
        return null;
    }

    /// <summary>Ends the private X server, as a crashed or closed session would.</summary>
    public void Kill()
    {
        if (_xvfb is null)
            throw new InvalidOperationException("only a private display can be taken away");
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}
