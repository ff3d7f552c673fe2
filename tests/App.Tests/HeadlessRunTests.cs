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
            int code = GameProgram.Run(new Options { Headless = true, Autoplay = true, Seconds = 2f, ReportPath = report });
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
}
