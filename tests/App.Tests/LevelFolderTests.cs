/*
 * Copies the built program to a temporary folder, spoils one file in the copy's level folder and
 * starts it as a child process. The test then waits with a time limit and checks that the exit
 * code is 65 and that standard error holds one line naming the problem. The temporary folder is
 * deleted whether the checks pass or not.
 */
using System.Diagnostics;

namespace Calendra.App.Tests;

/// <summary>The program started beside a level folder someone has tampered with: one line, exit code 65, never a hang.</summary>
public class LevelFolderTests
{
    public enum Tamper { Pipe, Oversized, GameKey }

    [Theory]
    [InlineData(Tamper.Pipe, "level99.json: is empty or not a regular file")]
    [InlineData(Tamper.Oversized, "level99.json: is 300000 bytes; a level file may hold at most 262144")]
    [InlineData(Tamper.GameKey, "field 'key' 'com.quillory.levelindex' is one of the game's own keys")]
    public async Task A_tampered_level_folder_stops_the_start_with_one_line_and_code_65(Tamper tamper, string told)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-levels");
        try
        {
            // A copy of the built program, so its level folder can be changed without touching the real one.
            string app = Path.Combine(dir.FullName, "app");
            CopyFolder(Path.GetDirectoryName(AppProcess.AppDll)!, app);
            string levels = Path.Combine(app, "Levels");
            switch (tamper)
            {
                case Tamper.Pipe:
                    // Opening a pipe for reading normally blocks until someone opens it for
                    // writing, and nobody does here, so a program that simply opened the file
                    // would hang. The wait makes sure the pipe exists before the program starts.
                    using (var mkfifo = Process.Start("mkfifo", Path.Combine(levels, "level99.json")))
                        await mkfifo.WaitForExitAsync();
                    break;
                case Tamper.Oversized:
                    // Spaces take one byte each in UTF-8, so the file is exactly the 300000 bytes
                    // the message quotes, above the limit of 262144 (256 * 1024).
                    File.WriteAllText(Path.Combine(levels, "level99.json"), new string(' ', 300_000));
                    break;
                case Tamper.GameKey:
                    string first = Path.Combine(levels, "level1.json");
                    // Swaps a single quoted key and leaves the rest of the level as it was, so the
                    // key is the only thing left to refuse.
                    File.WriteAllText(first, File.ReadAllText(first).Replace("\"salon.l1.cut.2\"", "\"com.quillory.levelindex\"", StringComparison.Ordinal));
                    break;
            }

            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.FullName };
            foreach (var a in new[] { Path.Combine(app, "CalendraSalon.dll"), "--headless", "--seconds", "5", "--save-dir", Path.Combine(dir.FullName, "save") })
                info.ArgumentList.Add(a);
            using var run = Process.Start(info)!;
            // Both pipes are read while the program runs; a child that fills an unread pipe
            // blocks, which would look like the hang tested for.
            var stdout = run.StandardOutput.ReadToEndAsync();
            var stderr = run.StandardError.ReadToEndAsync();
            bool ended = run.WaitForExit(60_000);
            // Killed before the assert throws, so a hung program does not outlive the test.
            if (!ended)
                run.Kill();
            Assert.True(ended, "the start hung");
            string errors = await stderr;
            await stdout;
            Assert.Equal(65, run.ExitCode);
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(told, lines[0]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies the whole tree, subfolders included. The target must be new, because File.Copy
    /// refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
