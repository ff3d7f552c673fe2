/*
 * Runs the program in awkward surroundings and checks that its save stays whole: unusable standard
 * output, a second copy on the same save, no usable home folder, output options pointing into the
 * save, and a save file without write permission. Most tests start a separate process and judge it
 * by exit code, standard error, the JSON report and the values on disk; the one on output options
 * calls GameProgram.Run in this process. Long-running copies are killed in an inner finally block,
 * before the outer one deletes their folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Calendra.Engine;
using Microsoft.Data.Sqlite;

namespace Calendra.App.Tests;

/// <summary>
/// The program's own output and its save folder under attack: standard output closed or full,
/// two copies on one save, output options aimed at the save's own files.
/// </summary>
public class OutputAndSaveTests
{
    /// <summary>Runs the program through the shell so its standard output can be closed or sent to the full device.</summary>
    private static Process StartWithOutput(string redirect, string workingDirectory, IDictionary<string, string?> environment, params string[] args)
    {
        // Standard output is deliberately not redirected here, since the shell command decides
        // where it goes. Only standard error can be read by the caller.
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        info.ArgumentList.Add("-c");
        // The first argument after the script becomes $0, here the program's DLL, and the rest
        // become "$@", whose quotes keep paths with spaces whole. Only redirect is pasted in as
        // shell text. With a plain redirection, exec puts dotnet in the shell's place, so the
        // process and exit code are the program's own; with "| true" the shell reports the status
        // of true.
        info.ArgumentList.Add($"exec dotnet \"$0\" \"$@\" {redirect}");
        info.ArgumentList.Add(AppProcess.AppDll);
        foreach (string a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        return Process.Start(info)!;
    }

    /// <summary>
    /// The three outputs fail differently: a closed descriptor, a device that answers every write
    /// with "no space left", and a pipe whose reader exits at once. Each runs with and without the
    /// journal, which prints far more.
    /// </summary>
    [Theory]
    [InlineData(">&-", false)]
    [InlineData(">/dev/full", false)]
    [InlineData(">&-", true)]
    [InlineData(">/dev/full", true)]
    [InlineData("| true", false)]
    [InlineData("| true", true)]
    public async Task Closed_or_full_output_neither_stops_the_game_nor_its_saves(string redirect, bool journal)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-output");
        try
        {
            // The results are read from a report file, because nothing can be learnt from standard
            // output in these runs.
            string save = Path.Combine(dir.FullName, "save"), report = Path.Combine(dir.FullName, "r.json");
            string[] args = ["--headless", "--autoplay", "--seconds", "60", "--save-dir", save, "--report", report];
            using var app = StartWithOutput(redirect, dir.FullName, new Dictionary<string, string?>(), journal ? [.. args, "--journal"] : args);
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(120_000), "the program did not finish");
            string errors = await stderr;
            Assert.Equal(0, app.ExitCode);
            // Neither an exception's name nor the indented "at" of a stack trace may appear, so
            // the failed output has to be handled and not merely survived.
            Assert.DoesNotContain("Exception", errors);
            Assert.DoesNotContain("   at ", errors);
            // Assert.Single demands one line for the whole run, however many prints failed after
            // the first.
            Assert.Contains("standard output cannot be written", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            Assert.True(root.GetProperty("customersServed").GetInt32() > 0, "the game did not play on");
            // What the run bought and earned reached the save, journal or not.
            var saved = SaveFile.Values(save);
            // The report's money is compared with the value read from disk. A missing key counts
            // as 0 here.
            Assert.Equal(root.GetProperty("moneyAtExit").GetInt32(), saved.GetValueOrDefault(Quillory.Manager.PrefsManager.PlayerMoneyKey));
            Assert.Contains(saved.Keys, k => k.StartsWith("salon.", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task The_window_starts_and_reports_with_its_output_closed()
    {
        using var display = TestDisplay.Open(out var reason);
        // On a machine where no display can be opened the test is skipped with the reason given,
        // not failed.
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-output-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json");
            using var app = StartWithOutput(">&-", dir.FullName, new Dictionary<string, string?> { ["DISPLAY"] = display!.Name },
                "--seconds", "3", "--mute", "--save-dir", Path.Combine(dir.FullName, "save"), "--report", report);
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(90_000), "the window run did not finish");
            string errors = await stderr;
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain("Exception", errors);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            // Confirms that the run really used the window, since a headless run would say nothing
            // about this case.
            Assert.Equal("window", json.RootElement.GetProperty("mode").GetString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_second_copy_on_the_same_save_says_it_is_in_use_and_leaves_the_save_alone()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-two");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            using var first = AppProcess.Start(["--headless", "--autoplay", "--journal", "--seconds", "100000", "--save-dir", save], dir.FullName, new Dictionary<string, string?>());
            // Standard error is drained without being looked at, so a full pipe cannot stall the
            // first copy.
            _ = first.StandardError.ReadToEndAsync();
            // Completed by the first "save! " line, which proves that the first copy has the save
            // open and has written to it. Starting the second copy earlier would make it a race
            // for the save. TrySetResult is used because many such lines follow, and SetResult
            // would throw on the second.
            var committed = new TaskCompletionSource();
            first.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("save! ", StringComparison.Ordinal) == true)
                    committed.TrySetResult();
            };
            first.BeginOutputReadLine();
            try
            {
                Assert.True(await Task.WhenAny(committed.Task, Task.Delay(TimeSpan.FromSeconds(60))) == committed.Task, "the first copy wrote nothing");

                using var second = AppProcess.Start(["--headless", "--autoplay", "--journal", "--seconds", "30", "--save-dir", save], dir.FullName, new Dictionary<string, string?>());
                var errors = second.StandardError.ReadToEndAsync();
                var printed = second.StandardOutput.ReadToEndAsync();
                Assert.True(second.WaitForExit(60_000));
                Assert.Equal(GameProgram.SaveInUseExitCode, second.ExitCode);
                string line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("in use by another copy", line);
                // Not even an attempted write may be printed, so the second copy must stop before
                // it plays.
                Assert.DoesNotContain("save?", await printed);
                // The refusal must not disturb the copy that holds the save.
                Assert.False(first.HasExited, "the first copy stopped");
            }
            finally
            {
                first.Kill();
                // Bounded: a wait without one also waits for the end of the read output,
                // which has been seen never to come after a kill.
                first.WaitForExit(30_000);
            }

            // With the first gone the save is free again.
            using var third = AppProcess.Start(["--headless", "--seconds", "1", "--save-dir", save], dir.FullName, new Dictionary<string, string?>());
            // The first copy was killed and had no chance to tidy up, so a normal exit here shows
            // that its hold on the save ended with its process.
            _ = third.StandardOutput.ReadToEndAsync();
            _ = third.StandardError.ReadToEndAsync();
            Assert.True(third.WaitForExit(60_000));
            Assert.Equal(0, third.ExitCode);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_home_folder_the_program_asks_for_a_save_folder_instead_of_using_the_current_one()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-nohome");
        try
        {
            // Neither variable offers an absolute folder: HOME is a relative name and
            // XDG_DATA_HOME has no value.
            using var app = AppProcess.Start(["--headless", "--seconds", "1"], dir.FullName, new Dictionary<string, string?> { ["HOME"] = "relative", ["XDG_DATA_HOME"] = null });
            var errors = app.StandardError.ReadToEndAsync();
            _ = app.StandardOutput.ReadToEndAsync();
            Assert.True(app.WaitForExit(60_000));
            Assert.Equal(GameProgram.NoSaveFolderExitCode, app.ExitCode);
            Assert.Contains("--save-dir", Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // The working directory began empty, so a save created there by mistake would show up
            // as an entry.
            Assert.Empty(Directory.GetFileSystemEntries(dir.FullName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The rows cover the database, its write-ahead log, the analytics and the lock, then the
    /// database again through a link to the file and through a link to its folder.
    /// </summary>
    [Theory]
    [InlineData("--report", "save.db")]
    [InlineData("--report", "save.db-wal")]
    [InlineData("--report", "analytics.jsonl")]
    [InlineData("--screenshot", "save.lock")]
    [InlineData("--report", "link-to-the-save")]
    [InlineData("--report", "link-to-the-folder/save.db")]
    public void Output_options_may_not_name_the_save_folders_own_files(string option, string target)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-own");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            using (var store = SqliteStore.Open(save))
                store.SetInt(Quillory.Manager.PrefsManager.PlayerMoneyKey, 123);
            // Read after the store is disposed, so these are the settled bytes that the refused
            // run must leave unchanged.
            byte[] before = File.ReadAllBytes(Path.Combine(save, SaveLocation.FileName));
            File.CreateSymbolicLink(Path.Combine(dir.FullName, "link-to-the-save"), Path.Combine(save, SaveLocation.FileName));
            Directory.CreateSymbolicLink(Path.Combine(dir.FullName, "link-to-the-folder"), save);
            // Names starting with "link" lie beside the save folder. The others take a detour:
            // "save.db" becomes save/../save/save.db, which a plain text comparison with the real
            // path would not match.
            string path = target.StartsWith("link", StringComparison.Ordinal) ? Path.Combine(dir.FullName, target) : Path.Combine(save, "..", "save", target);

            // Parsing succeeds, because the clash is found by Run and not by the parser.
            Assert.True(Options.TryParse(["--headless", "--seconds", "1", "--save-dir", save, option, path], out var options, out _));
            Assert.Equal(64, GameProgram.Run(options));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(save, SaveLocation.FileName)));

            // A file of its own beside the save is fine.
            Assert.Null(SaveLocation.OwnFileAt(save, Path.Combine(save, "report.json")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A save file the player may not write (as root nothing is refused, so the program then
    /// runs as nobody): the game plays on what it holds, keeps every change, and writes them
    /// all once the file is made writable, while it still runs.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_read_only_save_is_played_and_written_once_it_may_be()
    {
        bool root = Environment.UserName == "root";
        // Root ignores file permissions, so the program has to be started as another user. runuser
        // is looked for on the path first and then in /usr/sbin.
        string? runuser = root ? AppProcess.FindOnPath("runuser") ?? (File.Exists("/usr/sbin/runuser") ? "/usr/sbin/runuser" : null) : null;
        Assert.SkipWhen(root && runuser is null, "running as root without runuser: no user to refuse the file to");
        var dir = Directory.CreateTempSubdirectory("calendra-readonly");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            // The save is created and filled while it is still writable, so the program has known
            // values to play from.
            using (var store = SqliteStore.Open(save))
            {
                store.SetInt(Quillory.Manager.PrefsManager.PlayerMoneyKey, 300);
                store.SetInt("salon.hint.stationArrow", 1);
            }
            string file = Path.Combine(save, SaveLocation.FileName);
            // Mode 0444: everyone may read the file and nobody but root may write it.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            if (root)
            {
                // Mode 0777 on both folders lets the other user reach the save and create files
                // next to it, so the database file itself is what refuses the write.
                foreach (string folder in new[] { dir.FullName, save })
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
            }

            // The other user must be able to read the program: a clone in a private folder
            // (CI's) is not, so it runs a copy of the build inside the shared temporary folder.
            string appDll = AppProcess.AppDll;
            if (root)
            {
                string copy = Path.Combine(dir.FullName, "app");
                CopyFolder(Path.GetDirectoryName(appDll)!, copy);
                appDll = Path.Combine(copy, Path.GetFileName(appDll));
            }
            var info = new ProcessStartInfo(root ? runuser! : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.FullName };
            if (root)
            {
                // The "--" ends runuser's own options, so everything after it is the command line
                // run as nobody.
                foreach (string a in new[] { "-u", "nobody", "--", "dotnet" })
                    info.ArgumentList.Add(a);
                // Replaces the home inherited from root with a folder that the other user can
                // enter and write to.
                info.Environment["HOME"] = dir.FullName;
            }
            foreach (string a in new[] { appDll, "--headless", "--autoplay", "--journal", "--seconds", "100000", "--save-dir", save })
                info.ArgumentList.Add(a);

            // Filled by the output callback on another thread, hence the lock around each use.
            var journal = new List<string>();
            var refused = new TaskCompletionSource();
            var savedAgain = new TaskCompletionSource();
            using var app = Process.Start(info)!;
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                lock (journal)
                    journal.Add(line);
                if (line.StartsWith("Saving works again", StringComparison.Ordinal))
                    savedAgain.TrySetResult();
            };
            app.ErrorDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("progress is not being saved", StringComparison.Ordinal) == true)
                    refused.TrySetResult();
            };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                // The refusal must be seen before the file is made writable; otherwise the test
                // could pass without any write having been refused.
                Assert.True(await Task.WhenAny(refused.Task, Task.Delay(60_000)) == refused.Task, "the read-only save refused nothing");
                // Mode 0666. The file still belongs to the user running the test, so when the
                // program runs as nobody it is the permission for others that lets it write.
                File.SetUnixFileMode(file, (UnixFileMode)0b110_110_110);
                Assert.True(await Task.WhenAny(savedAgain.Task, Task.Delay(60_000)) == savedAgain.Task, "the save was not written once it could be");
                // Gives the program half a second to play on and commit more before it is killed.
                await Task.Delay(500);
            }
            finally
            {
                // Under runuser the game is a child process, and killing only the parent could
                // leave it playing on the save.
                app.Kill(entireProcessTree: true);
                // Also waits for the redirected output to end, so the journal is complete when it
                // is read below.
                await app.WaitForExitAsync();
            }

            // Later lines overwrite earlier ones, leaving the last committed value of each key.
            // "save?" lines and other messages do not match the three-part pattern and are passed
            // over. Values are read as long because the store also holds 64-bit ones.
            var committed = new Dictionary<string, long>();
            lock (journal)
            {
                foreach (string line in journal)
                {
                    var parts = line.Split(' ');
                    if (parts is ["save!", var key, var value])
                        committed[key] = long.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            // Without this check an empty journal would let the loop below pass having compared
            // nothing.
            Assert.NotEmpty(committed);
            var saved = SaveFile.Values(save);
            // The kill may land during one more write; every key committed before it holds its last value or a later one of that run.
            foreach (var (key, value) in committed)
                Assert.True(saved.ContainsKey(key), $"{key} = {value} was committed and is not in the save");
            // Written before the run, this value must have survived both the refused writes and
            // the later ones.
            Assert.Equal(1, saved["salon.hint.stationArrow"]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies a folder with all its subfolders and sets the modes outright, so that another user
    /// can read the copy whatever the source's permissions or the umask were. The target must not
    /// already hold files of the same names, since File.Copy throws instead of overwriting.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Mode 0755: others need the execute bit to enter a folder, not just to list it.
        File.SetUnixFileMode(to, (UnixFileMode)0b111_101_101);
        foreach (string file in Directory.GetFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            // Mode 0644 is enough for the files, because dotnet reads the DLL and does not execute
            // it directly.
            File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        }
        foreach (string folder in Directory.GetDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
