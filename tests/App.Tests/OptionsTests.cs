/*
 * Checks how a command line becomes an Options value, or an error text naming the option at fault,
 * and that the code warm-up reaches enough methods. The parsing tests call TryParse directly and
 * start no process. The warm-up test stands alone and shares nothing with them.
 */
using Calendra.App;

namespace Calendra.App.Tests;

public class OptionsTests
{
    [Fact]
    public void GoodCommandLines_Parse()
    {
        Assert.True(Options.TryParse(["--headless", "--autoplay", "--seconds", "2.5", "--seed", "42", "--save-dir", "/tmp/s", "--report", "r.json", "--screenshot", "s.png", "--msaa", "--mute", "--size", "360x640", "--fps", "0"], out var o, out _));
        // The whole object is compared, so a switch that also changed a property not listed here
        // would fail the test.
        Assert.Equal(new Options
        {
            Headless = true,
            Autoplay = true,
            Seconds = 2.5f,
            Seed = 42,
            SaveDir = "/tmp/s",
            ReportPath = "r.json",
            ScreenshotPath = "s.png",
            Multisampling = true,
            Mute = true,
            WindowSize = (360, 640),
            Fps = 0,
        }, o);
        Assert.True(Options.TryParse(["--export-sounds", "out/sounds"], out var export, out _));
        Assert.Equal("out/sounds", export.ExportSoundsDir);
        // The list is split at the comma and trimmed: "Resume, Card" gives "Resume" and "Card",
        // with no leading space on the second.
        Assert.True(Options.TryParse(["--clock-lines", "--report-ui", "Resume, Card", "--report-view"], out var probed, out _));
        Assert.True(probed.ClockLines);
        Assert.True(probed.ReportView);
        Assert.False(o.ReportView);
        Assert.Equal(["Resume", "Card"], probed.ReportUi);
        Assert.True(Options.TryParse([], out var empty, out _));
        Assert.Equal(new Options(), empty);
    }

    /// <summary>
    /// Each row gives the exact message and then the arguments. In "--seconds --headless" the
    /// second word is taken as the value and is not a number, so the complaint is about --seconds.
    /// "300x500" is under both minimums, "540" has no height, and "Card,,Resume" has an empty name
    /// in the middle.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds", "0")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds", "abc")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds", "--headless")]
    [InlineData("--seed needs a whole number of 0 or more", "--seed", "-1")]
    [InlineData("--seed needs a whole number of 0 or more", "--seed", "1.5")]
    [InlineData("--report needs a file name", "--report")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels, at least 360x640", "--size", "300x500")]
    [InlineData("--fps needs a whole number of frames per second from 0 (uncapped) to 1000", "--fps", "-5")]
    [InlineData("--fps needs a whole number of frames per second from 0 (uncapped) to 1000", "--fps", "sixty")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels, at least 360x640", "--size", "540")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("--save-dir needs a folder", "--save-dir", " ")]
    [InlineData("--export-sounds needs a folder", "--export-sounds")]
    [InlineData("--report-ui needs object names separated by commas", "--report-ui")]
    [InlineData("--report-ui needs object names separated by commas", "--report-ui", "Card,,Resume")]
    public void BadCommandLines_SayWhichOption(string expected, params string[] args)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }
}

public class CodeWarmupTests
{
    /// <summary>The warm-up walks every game assembly and compiles what it can without throwing.</summary>
    [Fact]
    public void Warmup_compiles_the_game_assemblies_ahead()
    {
        // The count is compared with a floor, not an exact number, so adding methods to the game
        // does not break the test, while a walk that skips most of the code does.
        int prepared = CodeWarmup.PrepareAll();
        Assert.True(prepared > 2000, $"only {prepared} methods compiled");
    }
}
