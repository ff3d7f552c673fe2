using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Calendra.Engine.Tests.Store;

/// <summary>
/// Kills a process that is writing the save as fast as it can and checks that the save
/// reopens cleanly with every value the process saw committed.
/// </summary>
public class StoreKillTests
{
    private const string Key = "com.quillory.playermoney";

    [Fact]
    public void KilledWhileWriting_KeepsEveryCommittedValue()
    {
        string probe = ProbePath();
        using var folder = new TempFolder();
        var random = new Random(1223);
        int previous = 0;

        for (int round = 0; round < 5; round++)
        {
            int lastCommitted = RunAndKill(probe, folder.Path, TimeSpan.FromMilliseconds(random.Next(200, 601)));

            using var capture = Log.Capture();
            using var store = SqliteStore.Open(folder.Path);
            Assert.True(store.IsPersistent);
            Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(folder.Path));
            Assert.DoesNotContain(Directory.GetFileSystemEntries(folder.Path), p => p.Contains(".corrupt-"));

            int stored = store.GetInt(Key);
            Assert.InRange(stored, lastCommitted, lastCommitted + 1);
            // Each run carries on from the value the previous one left.
            Assert.True(lastCommitted > previous, $"round {round}: probe reported {lastCommitted} after {previous}");
            previous = stored;
        }
    }

    /// <summary>Starts the probe, lets it write for <paramref name="writeFor"/> once its first
    /// commit is reported, kills it and returns the last value it reported.</summary>
    private static int RunAndKill(string probe, string folder, TimeSpan writeFor)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(Key);

        int last = -1;
        var firstCommit = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (string.IsNullOrEmpty(e.Data))
                return;
            Volatile.Write(ref last, int.Parse(e.Data));
            firstCommit.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A generous bound on start-up only, so a broken probe fails instead of hanging.
            if (!firstCommit.Wait(TimeSpan.FromSeconds(60)))
                Assert.Fail($"the probe reported no commit; exited: {process.HasExited}; stderr: {errors}");
            Thread.Sleep(writeFor);
            Assert.False(process.HasExited, $"the probe stopped before it was killed; stderr: {errors}");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
        }
        return Volatile.Read(ref last);
    }

    private static string ProbePath()
    {
        string? path = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreKillProbe")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not name the kill probe");
        Assert.True(File.Exists(path), $"the kill probe is not built at {path}");
        return path;
    }

    private static string DotnetHost()
    {
        string executable = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>.
        string beside = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", executable));
        return File.Exists(beside) ? beside : executable;
    }
}
