/*
 * Starts the real program as a child process and checks how it ends: by a signal, by a refused
 * option, by a display that disappears or by a picture that cannot be written. Each test gives the
 * program a temporary folder, waits for it to exit, and only then compares the exit code, the
 * printed lines and the JSON report, which is complete by that time. The two tests that need a
 * window get their display from TestDisplay and are skipped without one. InheritsIgnoredInterrupt
 * decides whether the SIGINT case can be tried at all.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Calendra.App.Tests;

/// <summary>However a run is ended (a signal, a display that goes away), it ends with its line and its report.</summary>
public class RunEndingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_signal_ends_a_headless_run_with_its_last_line_and_the_report(string signal)
    {
        // A shell's background job starts with SIGINT ignored, and the program keeps it so, as
        // programs should: the run would not end and the check would only wait out the run.
        Assert.SkipWhen(signal == "INT" && InheritsIgnoredInterrupt(), "SIGINT is ignored in this process (run from a background job); the program rightly keeps it ignored");
        var dir = Directory.CreateTempSubdirectory("calendra-signal");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json");
            // The run is asked to last far longer than the test, so only the signal can end it in
            // time; the upper bound on gameSeconds below relies on this.
            using var app = AppProcess.Start(
                ["--headless", "--autoplay", "--seconds", "100000", "--journal", "--save-dir", Path.Combine(dir.FullName, "save"), "--report", report],
                dir.FullName, new Dictionary<string, string?>());
            // Read in the background while standard output is followed line by line, so that a
            // full error pipe cannot stall the program.
            var stderr = app.StandardError.ReadToEndAsync();
            // The first save write shows the game is in its loop (the handlers are set long before).
            var lines = new List<string>();
            string? line;
            // ReadLineAsync gives null when the program closes its output, so a run that ended
            // before any save leaves line null and fails the assertion after the loop.
            while ((line = await app.StandardOutput.ReadLineAsync()) is not null)
            {
                lines.Add(line);
                if (line.StartsWith("save", StringComparison.Ordinal))
                    break;
            }
            Assert.NotNull(line);
            // The kill program is used because Process.Kill sends SIGKILL, which no program can
            // handle.
            using (var kill = Process.Start("kill", ["-s", signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // Goes on with the same reader, right after the line the loop stopped at, so lines
            // already buffered are not lost. It returns once the program has closed its output.
            string rest = await app.StandardOutput.ReadToEndAsync();
            Assert.True(app.WaitForExit(60_000), "the program did not end after the signal");
            lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            string errors = await stderr;
            output.WriteLine(errors);

            Assert.Equal(0, app.ExitCode);
            // Three spaces and "at" begin each frame of a .NET stack trace.
            Assert.DoesNotContain("   at ", errors);
            // The order counts: the signal is named on the last line but one, and the summary
            // closes the output. For TERM the text reads "SIGTERM received".
            Assert.Equal($"CalendraSalon: SIG{signal} received; ending the run", lines[^2]);
            Assert.StartsWith("CalendraSalon: ran ", lines[^1]);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 0.01, 99_999);
            Assert.True(root.GetProperty("frames").GetInt64() > 0);
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// One path ends in a slash and names an existing folder, the other has an ending that is not
    /// .png. Each must be refused with its own message.
    /// </summary>
    [Theory]
    [InlineData("pictures/", "is a folder")]
    [InlineData("picture.bmp", "give a file name ending in .png")]
    public void A_screenshot_path_that_cannot_be_a_picture_is_refused_before_the_window_opens(string path, string told)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-shot");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "pictures"));
            string report = Path.Combine(dir.FullName, "r.json");
            // No X server is expected at this display number, so a program that opened its window
            // before checking the path would fail with something other than the one line asserted
            // below.
            using var app = AppProcess.Start(
                ["--seconds", "2", "--screenshot", Path.Combine(dir.FullName, path), "--report", report, "--save-dir", dir.FullName],
                dir.FullName, new Dictionary<string, string?> { ["DISPLAY"] = ":59999" });
            string errors = app.StandardError.ReadToEnd();
            Assert.True(app.WaitForExit(60_000));
            Assert.Equal(64, app.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(told, lines[0]);
            // The refusal comes before any run has begun, so there is nothing to report.
            Assert.False(File.Exists(report));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task In_the_window_f12_saves_into_the_save_folder_only_and_a_lost_display_still_reports()
    {
        // A private display, because the test kills it; one shared with other tests would be gone
        // for them too.
        using var display = TestDisplay.OpenPrivate(out var reason);
        Assert.SkipWhen(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Assert.SkipWhen(xdotool is null, "xdotool is not installed (apt-get install xdotool)");

        var dir = Directory.CreateTempSubdirectory("calendra-xlost");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), save = Path.Combine(dir.FullName, "save");
            using var app = new WindowRun(["--mute", "--report", report, "--save-dir", save], dir.FullName, display!.Name, xdotool);
            string window = await app.WaitReady();
            Assert.True(window.Length > 0, "the window did not appear");
            await app.Tap("F12");
            // The picture may appear some time after the key press, so the folder is polled every
            // 100 ms for up to 20 seconds. Directory.Exists comes first because GetFiles throws on
            // a missing folder.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!Directory.Exists(save) || Directory.GetFiles(save, "calendra-*.png").Length == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "F12 saved no picture into the save folder");
                await Task.Delay(100);
            }

            // Killed only once the picture exists, so the game has surely drawn frames and the
            // frames check below has something to count.
            display.Kill();
            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(2, app.ExitCode);
            Assert.Equal(["CalendraSalon: the display went away; the game has stopped (progress is saved)"], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Xlib's own message about a broken connection contains these words; finding them
            // would mean that its handler spoke instead of the game's.
            Assert.DoesNotContain("X connection", printed + errors);
            Assert.DoesNotContain("WARNING", printed);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal("window", json.RootElement.GetProperty("mode").GetString());
            Assert.True(json.RootElement.GetProperty("frames").GetInt64() > 0);
            // raylib's own F12 picture is written nowhere.
            Assert.Empty(Directory.GetFiles(dir.FullName, "screenshot*.png", SearchOption.AllDirectories));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task An_exit_picture_that_cannot_be_written_fails_the_run_and_is_not_named_in_the_report()
    {
        // Unlike the test above, this one leaves the display running, so it needs no private one.
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-shot");
        try
        {
            // A folder below a plain file cannot be made, even by root.
            File.WriteAllText(Path.Combine(dir.FullName, "plain"), "");
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "plain", "s.png");
            using var app = AppProcess.Start(
                ["--mute", "--scene", "demo", "--seconds", "2", "--screenshot", shot, "--report", report, "--save-dir", dir.FullName],
                dir.FullName, new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            string errors = await app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(90_000));
            output.WriteLine(await stdout);
            // The run itself completes and writes its report, yet the lost picture must still show
            // in the exit code.
            Assert.Equal(1, app.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Only the number of matching lines is fixed here; other lines on standard error are
            // allowed.
            Assert.Single(lines, l => l.Contains("could not save the screenshot", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", errors);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            // The property may be absent or null; TryGetProperty covers the first case without
            // throwing.
            Assert.True(!json.RootElement.TryGetProperty("screenshot", out var named) || named.ValueKind == JsonValueKind.Null, "the report names a picture that was not written");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Whether this process (and so the program it starts) ignores SIGINT.</summary>
    private static bool InheritsIgnoredInterrupt()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // SigIgn is a hexadecimal mask in which signal n has bit n - 1, so SIGINT, number 2,
            // is 0x2. A mask of 0000000000001002 gives true and 0000000000001000 gives false.
            // Ignored signals stay ignored in a started program, which is why this process's mask
            // answers for the child.
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
        }
        // Without a SigIgn line the signal counts as not ignored, and the test runs.
        return false;
    }
}
