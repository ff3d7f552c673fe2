/*
 * Builds the release tarball with the packaging script, unpacks it and starts the game from it, so
 * that a fault in the build, in the list of packed files or in a start without .NET fails a test.
 * The single test is a chain in which each step uses what the one before left on disk: build,
 * unpack, check the contents, play, then start again with a broken level beside the executable.
 * Run starts every child process and hands back its exit code with the text the test judges. All
 * folders lie below one temporary directory, deleted at the end.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Calendra.App.Tests;

/// <summary>
/// The linux-x64 package as a player gets it: built with packaging/build.sh, unpacked into a
/// folder of its own and started from another, with no .NET to lean on. Slow (a full
/// self-contained, precompiled publish).
/// </summary>
public class PackageTests
{
    /// <summary>Runs a program with exactly this environment (null: this process's own).</summary>
    private static (int Code, string Output) Run(string file, string workingDirectory, IDictionary<string, string>? environment, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (environment is not null)
        {
            // Environment starts as a copy of this process's variables, so without the clearing a
            // DOTNET_ROOT or a PATH with dotnet in it would leak into the child.
            info.Environment.Clear();
            foreach (var (key, value) in environment)
                info.Environment[key] = value;
        }
        using var p = Process.Start(info)!;
        // Both pipes are drained at once, before the wait: a child that fills a pipe nobody reads
        // would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(900_000), $"{Path.GetFileName(file)} did not end");
        // Standard output comes first and the errors after it, not in the order they were printed.
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_package_runs_from_another_folder_without_dotnet_and_reads_a_levels_folder_beside_it()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64, "the package is built for linux-x64");
        var dir = Directory.CreateTempSubdirectory("calendra-package");
        try
        {
            string home = Path.Combine(dir.FullName, "home");
            Directory.CreateDirectory(home);
            var environment = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin" };
            // The build gets this process's own environment (null), because publishing needs the
            // SDK that the later runs must do without.
            var (code, built) = Run(Path.Combine(AppProcess.RepoRoot, "packaging", "build.sh"), AppProcess.RepoRoot, null, Path.Combine(dir.FullName, "out"));
            Assert.True(code == 0, built);
            // The script tells where the package is: the last line ending in .tar.gz is taken
            // whole as the path, and Last throws if there is none.
            string tarball = built.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.EndsWith(".tar.gz", StringComparison.Ordinal));

            string unpacked = Path.Combine(dir.FullName, "unpacked"), elsewhere = Path.Combine(dir.FullName, "elsewhere");
            Directory.CreateDirectory(unpacked);
            Directory.CreateDirectory(elsewhere);
            Assert.Equal(0, Run("/bin/tar", dir.FullName, environment, "-C", unpacked, "-xzf", tarball).Code);
            string game = Path.Combine(unpacked, "calendra-salon", "calendra-salon");
            // The list is exact, so a stray file fails as a missing one does. It has to be checked
            // before the Levels folder is added below. Sorting is needed because the file system
            // returns entries in no fixed order.
            Assert.Equal(["calendra-salon", "calendra-salon.desktop", "icons", "install.sh"],
                Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(game)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(SalonIcon.Sizes.Count, Directory.GetFiles(Path.Combine(unpacked, "calendra-salon", "icons"), "calendra-salon-*.png").Length);
            var validate = AppProcess.FindOnPath("desktop-file-validate");
            if (validate is not null)
            {
                // The validator can print warnings and still exit with 0, so its output must be
                // empty too.
                var (valid, said) = Run(validate, dir.FullName, environment, Path.Combine(unpacked, "calendra-salon", "calendra-salon.desktop"));
                Assert.True(valid == 0 && said.Length == 0, said);
            }

            // No .NET: a PATH without dotnet, and a DOTNET_ROOT that leads nowhere.
            var bare = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = "/nonexistent", ["XDG_STATE_HOME"] = Path.Combine(dir.FullName, "state") };
            string report = Path.Combine(dir.FullName, "r.json");
            var (ran, output) = Run(game, elsewhere, bare, "--headless", "--autoplay", "--seconds", "60", "--save-dir", Path.Combine(dir.FullName, "save"), "--report", report);
            Assert.True(ran == 0, output);
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
                Assert.True(json.RootElement.GetProperty("customersServed").GetInt32() > 0, "the packaged game served no one in a minute of autoplay");

            // A Levels folder beside the executable is read instead of the salons inside it.
            string levels = Path.Combine(unpacked, "calendra-salon", "Levels");
            // Made only now, so that the run above had no such folder and played the built-in
            // salons.
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, "level1.json"), "{ not a level");
            // A fresh save folder keeps the progress of the first run out of this one.
            var (refused, said2) = Run(game, elsewhere, bare, "--headless", "--seconds", "1", "--save-dir", Path.Combine(dir.FullName, "save2"));
            Assert.Equal(65, refused);
            Assert.Contains("level1.json: not valid JSON", said2);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
