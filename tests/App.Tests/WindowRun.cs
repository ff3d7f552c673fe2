using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Calendra.App.Tests;

/// <summary>
/// A window run of the program, steered by xdotool on the game's own clock: the program says
/// when its first frame is drawn and prints its clock after every frame (--clock-lines), so
/// keys are held for so many seconds of game time however loaded the machine is. The waits
/// below only bound how long a broken run may hang; nothing depends on their length.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private static readonly TimeSpan _hang = TimeSpan.FromSeconds(120);

    private readonly Process _app;
    private readonly string? _xdotool;
    private readonly string _display;
    private readonly StringBuilder _stdout = new();
    private readonly Task _reading;
    private readonly StringBuilder _stderr = new();
    private readonly Task _readingErrors;
    private readonly Stopwatch _age = Stopwatch.StartNew();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private double _game = -1, _unscaled = -1;
    private volatile bool _sawReady;
    private readonly StringBuilder _steps = new();

    /// <summary>Each key sent and the game clock when it went down and up, for a failure's message.</summary>
    public string Steps => _steps.ToString();

    public WindowRun(IEnumerable<string> args, string folder, string display, string? xdotool)
    {
        _display = display;
        _xdotool = xdotool;
        _app = AppProcess.Start(["--clock-lines", .. args], folder, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        _readingErrors = Task.Run(ReadErrors);
        _reading = Task.Run(Read);
    }

    public int ExitCode => _app.ExitCode;

    private async Task ReadErrors()
    {
        while (await _app.StandardError.ReadLineAsync() is { } line)
        {
            lock (_gate)
                _stderr.AppendLine(line);
        }
    }

    /// <summary>
    /// A failure's message: what went wrong, how the game stands (running, or its exit code and
    /// when it ended) and everything it printed so far.
    /// </summary>
    public string Describe(string what)
    {
        string state = _app.HasExited ? $"the game ended with code {_app.ExitCode} after {_age.ElapsedMilliseconds} ms" : $"the game is still running after {_age.ElapsedMilliseconds} ms";
        string errors, output;
        lock (_gate)
        {
            errors = _stderr.ToString();
            output = _stdout.ToString();
        }
        // raylib's own warnings (a display it could not open, a GL context it could not make) go to standard output.
        return $"{what} on {_display}; {state}; its standard error:\n{(errors.Length == 0 ? "(nothing)" : errors)}\nits standard output (without clock lines):\n{(output.Length == 0 ? "(nothing)" : output)}";
    }

    private async Task Read()
    {
        while (await _app.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("clock ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                lock (_gate)
                {
                    _game = double.Parse(parts[1], CultureInfo.InvariantCulture);
                    _unscaled = double.Parse(parts[2], CultureInfo.InvariantCulture);
                }
                continue;
            }
            lock (_gate)
                _stdout.AppendLine(line);
            if (line == GameProgram.ReadyLine)
            {
                _sawReady = true;
                _ready.TrySetResult();
            }
        }
        _ready.TrySetResult();
    }

    /// <summary>Waits for the first drawn frame and returns the window's id; fails the test, with the game's errors, when it never came.</summary>
    public async Task<string> WaitReady()
    {
        try
        {
            await _ready.Task.WaitAsync(_hang);
        }
        catch (TimeoutException)
        {
            Assert.Fail(Describe($"no first frame within {_hang.TotalSeconds} s"));
        }
        // The output ended without the ready line: the game is gone (or going).
        if (!_sawReady || _app.HasExited)
        {
            _app.WaitForExit(10_000);
            await _readingErrors.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Fail(Describe("the window did not appear"));
        }
        if (_xdotool is null)
            return "";
        var (code, found) = AppProcess.Run(_xdotool, _display, "search", "--name", GameProgram.Title);
        string window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "" : "";
        if (window.Length == 0)
            Assert.Fail(Describe("the game said its first frame was drawn but xdotool found no window"));
        AppProcess.Run(_xdotool, _display, "windowfocus", window);
        return window;
    }

    private (double Game, double Unscaled) Clock()
    {
        lock (_gate)
            return (_game, _unscaled);
    }

    /// <summary>Waits until the chosen clock has moved on by at least <paramref name="seconds"/> (or the run ended).</summary>
    private async Task Pass(double seconds, bool unscaled)
    {
        var limit = DateTime.UtcNow + _hang;
        double from = -1;
        while (!_app.HasExited && DateTime.UtcNow < limit)
        {
            var now = Clock();
            double t = unscaled ? now.Unscaled : now.Game;
            // The ready line comes before the first clock line: count from a clock the game printed.
            if (from < 0)
                from = t;
            else if (t - from >= seconds)
                return;
            await Task.Delay(5);
        }
    }

    /// <summary>Holds a key for so many seconds of game time, then lets it go and waits a few frames.</summary>
    public async Task Hold(string key, double gameSeconds)
    {
        AppProcess.Run(_xdotool!, _display, "keydown", key);
        var down = Clock();
        await Pass(gameSeconds, unscaled: false);
        AppProcess.Run(_xdotool!, _display, "keyup", key);
        _steps.AppendLine(CultureInfo.InvariantCulture, $"{key} held from game {down.Game:0.000} to {Clock().Game:0.000}");
        await Pass(0.1, unscaled: true);
    }

    /// <summary>A press and a release some frames apart, counted on the unscaled clock so it also works under a pause.</summary>
    public async Task Tap(string key)
    {
        AppProcess.Run(_xdotool!, _display, "keydown", key);
        await Pass(0.1, unscaled: true);
        AppProcess.Run(_xdotool!, _display, "keyup", key);
        await Pass(0.2, unscaled: true);
    }

    /// <summary>Waits for the run to end on its own; what it printed (the clock lines left out) and its errors.</summary>
    public async Task<(string Output, string Errors)> Finish()
    {
        Assert.True(_app.WaitForExit(180_000), Describe("the app did not end (after --seconds, or its display going away)"));
        await _reading.WaitAsync(_hang);
        await _readingErrors.WaitAsync(_hang);
        lock (_gate)
            return (_stdout.ToString(), _stderr.ToString());
    }

    /// <summary>The screen box (left, top, right, bottom) the report gives for a UI object named with --report-ui.</summary>
    public static (int Left, int Top, int Right, int Bottom) Box(System.Text.Json.JsonElement report, string name)
    {
        var box = report.GetProperty("ui").GetProperty(name);
        Assert.True(box.ValueKind == System.Text.Json.JsonValueKind.Array, $"'{name}' was not on screen at the end");
        return ((int)box[0].GetDouble(), (int)box[1].GetDouble(), (int)box[2].GetDouble(), (int)box[3].GetDouble());
    }

    public void Dispose()
    {
        if (!_app.HasExited)
            _app.Kill(entireProcessTree: true);
        // Shown with a failing test's result, whichever assertion failed.
        TestContext.Current.TestOutputHelper?.WriteLine(Describe("the window run ended"));
        _app.Dispose();
    }
}
