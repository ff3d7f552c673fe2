using System.Text.Json;
using Calendra.App;

namespace Calendra.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void AutoplayHeadless_WalksTheCharacter_AndReportsIt()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-headless");
        try
        {
            var report = Path.Combine(dir.FullName, "r.json");
            int code = GameProgram.Run(new Options { Headless = true, Autoplay = true, Seconds = 2f, ReportPath = report, Scene = "demo" });
            Assert.Equal(0, code);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal("headless", root.GetProperty("mode").GetString());
            Assert.Equal(2.0, root.GetProperty("gameSeconds").GetDouble(), 1);
            Assert.True(root.GetProperty("frames").GetInt64() >= 120);
            Assert.True(root.GetProperty("distanceWalked").GetDouble() > 3.0);
            var start = root.GetProperty("playerStart");
            var end = root.GetProperty("playerEnd");
            Assert.NotEqual(start.GetRawText(), end.GetRawText());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Salon_autoplay_reports_what_the_bot_did()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-autoplay");
        try
        {
            var report = Path.Combine(dir.FullName, "a.json");
            int code = GameProgram.Run(new Options { Headless = true, Autoplay = true, Seconds = 75f, ReportPath = report, SaveDir = dir.FullName });
            Assert.Equal(0, code);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(0, root.GetProperty("moneyAtStart").GetInt32());
            Assert.True(root.GetProperty("customersServed").GetInt32() > 0);
            Assert.True(root.GetProperty("placeholdersBought").GetInt32() >= 1);
            Assert.Equal(0, root.GetProperty("logErrors").GetInt32());
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, root.GetProperty("levelIndex").GetInt32() - root.GetProperty("levelsCompleted").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_salon_is_the_default_scene_and_runs_headless()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-salon");
        try
        {
            Assert.True(Options.TryParse(["--headless", "--seconds", "3", "--save-dir", dir.FullName], out var options, out _));
            Assert.Equal("salon", options.Scene);
            Assert.Equal(0, GameProgram.Run(options));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
