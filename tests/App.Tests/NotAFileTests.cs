/*
 * Runs the real program while a name it wants to write to, or its lock, is already taken by
 * something else, then checks the exit code, the single line on standard error and what was left
 * on disk. Each test works in its own temporary directory, which a finally block deletes. The
 * obstacle has to be in place before the process starts, because the program meets the name during
 * its run. Both output pipes are drained while the process runs, so a full pipe cannot be mistaken
 * for a hang.
 */
using System.Diagnostics;

namespace Calendra.App.Tests;

/// <summary>
/// Names the game writes to, taken by something that is not a plain file: a symbolic link
/// (whose target must stay untouched), a FIFO (which must not hold the game), a folder.
/// </summary>
public class NotAFileTests
{
    /// <summary>
    /// Only "link" uses linkTarget. Any kind other than "link" and "fifo" becomes a folder, so a
    /// misspelt kind in a test row would plant a folder without complaint.
    /// </summary>
    private static void Plant(string path, string kind, string linkTarget)
    {
        switch (kind)
        {
            case "link":
                File.CreateSymbolicLink(path, linkTarget);
                break;
            case "fifo":
                // The FIFO is made by the external mkfifo command. Its exit code is checked so
                // that a failed command stops the test here instead of letting the program run
                // against a free name.
                using (var p = Process.Start("mkfifo", path))
                {
                    p.WaitForExit();
                    Assert.Equal(0, p.ExitCode);
                }
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    [Theory]
    [InlineData("music", "link")]
    [InlineData("music", "fifo")]
    [InlineData("coins-collected", "folder")]
    public async Task An_export_onto_a_name_that_is_not_a_file_fails_with_one_line_and_leaves_nothing(string name, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-export-planted");
        try
        {
            string folder = Path.Combine(dir.FullName, "sounds"), target = Path.Combine(dir.FullName, "precious.txt");
            Directory.CreateDirectory(folder);
            File.WriteAllText(target, "keep me");
            Plant(Path.Combine(folder, name + ".wav"), kind, target);

            using var app = AppProcess.Start(["--export-sounds", folder], dir.FullName, new Dictionary<string, string?>());
            // Both reads start before the wait; a child that fills an unread pipe would block and
            // look like a hung export.
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            // WhenAny returns whichever task finished and never null, so the result is decided by
            // HasExited, after 60 seconds at most.
            bool ended = await Task.WhenAny(app.WaitForExitAsync(), Task.Delay(60_000)) != null && app.HasExited;
            if (!ended)
                app.Kill();
            // Checked only after the kill, so a failure here leaves no process running in the
            // folder about to be deleted.
            Assert.True(ended, "the export hung");
            string errors = await stderr;
            await stdout;
            Assert.Equal(73, app.ExitCode);
            Assert.StartsWith("CalendraSalon: cannot write the sounds to", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
            // In the link row, a write that followed the link would have replaced this text.
            Assert.Equal("keep me", File.ReadAllText(target));
            // Only what was planted is left.
            Assert.Equal([name + ".wav"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public async Task An_analytics_name_that_is_not_a_file_costs_the_analytics_only(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-analytics-planted");
        try
        {
            string save = Path.Combine(dir.FullName, "save"), target = Path.Combine(dir.FullName, "precious.txt");
            Directory.CreateDirectory(save);
            File.WriteAllText(target, "keep me");
            // The name comes from SaveLocation, so the obstacle sits exactly where the program
            // looks even if the file name changes.
            Plant(Path.Combine(save, Calendra.Engine.SaveLocation.AnalyticsFileName), kind, target);

            using var app = AppProcess.Start(["--headless", "--seconds", "2", "--save-dir", save], dir.FullName, new Dictionary<string, string?>());
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            await Task.WhenAny(app.WaitForExitAsync(), Task.Delay(60_000));
            bool ended = app.HasExited;
            if (!ended)
                app.Kill();
            Assert.True(ended, "the start hung");
            string errors = await stderr;
            await stdout;
            // Exit code 0 shows that the two-second game ran to its end; only the one line on
            // standard error tells of the lost analytics.
            Assert.Equal(0, app.ExitCode);
            Assert.Contains("not a file", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("keep me", File.ReadAllText(target));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_lock_that_is_a_folder_ends_the_start_with_one_line_and_exit_75()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-lock-folder");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            // Creating the nested directory also creates the save folder above it, which otherwise
            // holds nothing.
            Directory.CreateDirectory(Path.Combine(save, Calendra.Engine.SaveLock.FileName));
            using var app = AppProcess.Start(["--headless", "--seconds", "2", "--save-dir", save], dir.FullName, new Dictionary<string, string?>());
            var stdout = app.StandardOutput.ReadToEndAsync();
            string errors = await app.StandardError.ReadToEndAsync();
            await app.WaitForExitAsync();
            await stdout;
            Assert.Equal(75, app.ExitCode);
            Assert.Contains("cannot lock the save", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // With no save file present, the program must have given up before it opened the
            // store.
            Assert.False(File.Exists(Path.Combine(save, Calendra.Engine.SaveLocation.FileName)), "the game played without its lock");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
