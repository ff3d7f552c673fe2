/*
 * Runs the game inside the test process through GameProgram.Run, without a window, and judges it
 * by its exit code and the JSON report it writes. Each test works in a temporary folder of its
 * own, deleted in a finally block, so the salon runs start from an empty save. The exit code is
 * checked before a report is read, so a failed run shows up as such and not as a missing file. The
 * sound export goes through the same entry point.
 */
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
            // The positions are compared as raw JSON text, so one differing coordinate is enough.
            Assert.NotEqual(start.GetRawText(), end.GetRawText());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A headless run told of a wide window reports the view for it: the first salon whole, every
    /// shelf, station, placeholder, pad and the desk inside the window and off the HUD, and the
    /// labels laid out; a tall one reports its own follow view.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(540, 960, false)]
    public void The_view_report_gives_what_the_last_frame_showed(int width, int height, bool whole)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-view");
        try
        {
            var report = Path.Combine(dir.FullName, "r.json");
            // No window is opened; WindowSize only tells the run which size to work the view out
            // for. The empty save folder makes the first salon the one shown.
            int code = GameProgram.Run(new Options { Headless = true, Autoplay = true, Seconds = 6f, ReportPath = report, SaveDir = dir.FullName, WindowSize = (width, height), ReportView = true });
            Assert.Equal(0, code);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(width, root.GetProperty("screenWidth").GetInt32());
            var view = root.GetProperty("view");
            var objects = view.GetProperty("objects").EnumerateArray().ToList();
            // The kinds must be exactly these five. Order sorts them, so a new kind in the report
            // has to be added here in its sorted place.
            Assert.Equal(["desk", "pad", "placeholder", "shelf", "station"], objects.Select(o => o.GetProperty("kind").GetString()).Distinct().Order());
            Assert.All(objects, o => Assert.Equal(4, o.GetProperty("rect").GetArrayLength()));
            Assert.True(view.GetProperty("hud").GetArrayLength() >= 4);
            Assert.NotEmpty(view.GetProperty("labels").EnumerateArray());
            // One object cut by an edge or covered makes this false. The 1920 x 1080 case
            // therefore demands that all are clear, while the 540 x 960 case needs just one that
            // is not.
            bool allClear = objects.All(o => o.GetProperty("inside").GetBoolean() && !o.GetProperty("covered").GetBoolean());
            // The tall window's follow view shows part of the salon: something is cut by its edges.
            Assert.Equal(whole, allClear);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Every salon report carries these, with the bot or without it.</summary>
    private static readonly string[] _salonFields =
    [
        "gameSeconds", "frames", "fixedSteps", "wallSeconds", "startupMs", "bytesPerFrame", "frameMsP50", "frameMsP99",
        "customersServed", "moneyAtStart", "moneyAtExit", "moneyEarned", "moneySpent", "placeholdersBought",
        "upgradesBought", "levelIndex", "offlineEarnings", "levelsCompleted", "maxLiveCustomers", "paymentSlots", "logErrors", "exceptions",
    ];

    /// <summary>
    /// Plays 75 game seconds with the bot from an empty save and checks the report's numbers
    /// against each other. The second run, without the bot, depends on the money the first one
    /// saved, so their order matters.
    /// </summary>
    [Fact]
    public void Salon_autoplay_report_has_every_field_and_its_money_adds_up()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-autoplay");
        try
        {
            var report = Path.Combine(dir.FullName, "a.json");
            int code = GameProgram.Run(new Options { Headless = true, Autoplay = true, Seconds = 75f, ReportPath = report, SaveDir = dir.FullName });
            Assert.Equal(0, code);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            foreach (var field in _salonFields)
                Assert.True(root.TryGetProperty(field, out _), $"the report has no '{field}'");
            int Int(string name) => root.GetProperty(name).GetInt32();

            Assert.Equal(0, Int("moneyAtStart"));
            Assert.True(Int("customersServed") > 0);
            // The bot walks between shelves, stations and the desk all the run, never faster than it can.
            double walked = root.GetProperty("distanceWalked").GetDouble();
            Assert.InRange(walked, 20.0, 8.0 * root.GetProperty("gameSeconds").GetDouble());
            Assert.True(Int("placeholdersBought") >= 1);
            Assert.True(Int("moneySpent") > 0, "placeholders were bought with nothing spent");
            // The money must balance exactly: starting at 0, earning 500 and spending 420 has to
            // leave 80.
            Assert.Equal(Int("moneyAtStart") + Int("moneyEarned") - Int("moneySpent"), Int("moneyAtExit"));
            Assert.Equal(0, Int("logErrors"));
            Assert.Equal(0, Int("exceptions"));
            // A new save starts at index 0 and moves up one with each salon completed, so the two
            // numbers stay equal.
            Assert.Equal(0, Int("levelIndex") - Int("levelsCompleted"));
            Assert.InRange(Int("maxLiveCustomers"), 1, Int("paymentSlots"));
            // One line per salon completed, numbered from the first, its time and money within the run's.
            var salons = root.GetProperty("salons").EnumerateArray().ToList();
            Assert.Equal(Int("levelsCompleted"), salons.Count);
            // The bot has to complete at least one salon within the 75 s, so a shorter run or a
            // dearer first salon can fail here.
            Assert.NotEmpty(salons);
            double salonSeconds = 0;
            long salonMoney = 0;
            for (int i = 0; i < salons.Count; i++)
            {
                Assert.Equal(i + 1, salons[i].GetProperty("level").GetInt32());
                double seconds = salons[i].GetProperty("seconds").GetDouble();
                long earned = salons[i].GetProperty("moneyEarned").GetInt64();
                Assert.True(seconds > 0 && earned > 0, salons[i].ToString());
                // For example, 300 earned in 45 s is 300 * 60 / 45 = 400 a minute. The last
                // argument is the allowed difference, and the check above has already ruled out
                // dividing by zero.
                Assert.Equal(earned * 60.0 / seconds, salons[i].GetProperty("moneyPerMinute").GetDouble(), 0.1);
                salonSeconds += seconds;
                salonMoney += earned;
            }
            // Less than or equal, because the run can go on after the last completed salon, and
            // the time and money of an unfinished one appear only in the totals.
            Assert.True(salonSeconds <= root.GetProperty("gameSeconds").GetDouble());
            Assert.True(salonMoney <= Int("moneyEarned"));
            // 0.02 s fixed steps over the run: one fixed step short or over at most.
            Assert.InRange(Int("fixedSteps"), root.GetProperty("gameSeconds").GetDouble() / 0.02 - 1, root.GetProperty("gameSeconds").GetDouble() / 0.02 + 1);
            Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
            Assert.True(root.GetProperty("startupMs").GetDouble() > 0);
            Assert.True(root.GetProperty("frameMsP99").GetDouble() >= root.GetProperty("frameMsP50").GetDouble());
            // The bot's own view of the same run agrees with the game's counts.
            Assert.Equal(Int("placeholdersBought"), Int("botPlaceholdersBought"));

            // The same save played on without the bot: the money starts where it stopped.
            var second = Path.Combine(dir.FullName, "b.json");
            // Reusing SaveDir is what carries the money over; a fresh folder would start at 0
            // again.
            Assert.Equal(0, GameProgram.Run(new Options { Headless = true, Seconds = 2f, ReportPath = second, SaveDir = dir.FullName }));
            using var again = JsonDocument.Parse(File.ReadAllText(second));
            foreach (var field in _salonFields)
                Assert.True(again.RootElement.TryGetProperty(field, out _), $"the report without the bot has no '{field}'");
            Assert.Equal(Int("moneyAtExit"), again.RootElement.GetProperty("moneyAtStart").GetInt32());
            // With no bot to serve anyone, these 2 s must earn nothing.
            Assert.Equal(0, again.RootElement.GetProperty("moneyEarned").GetInt32());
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
            // The options come from the parser and not from an initializer, so leaving out --scene
            // really tests the default.
            Assert.True(Options.TryParse(["--headless", "--seconds", "3", "--save-dir", dir.FullName], out var options, out _));
            Assert.Equal("salon", options.Scene);
            Assert.Equal(0, GameProgram.Run(options));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ExportSounds_WritesEveryCueAndTheMusic_AndAFolderItCannotUseGetsOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-export");
        try
        {
            string folder = Path.Combine(dir.FullName, "sounds");
            Assert.True(Options.TryParse(["--export-sounds", folder], out var options, out _));
            Assert.Equal(0, GameProgram.Run(options));
            // A plain WAV header takes 44 bytes, so a longer file holds sound data as well. A
            // missing file fails too, because FileInfo.Length throws.
            foreach (var name in (string[])["paying-tick", "set-down", "coins-collected", "placeholder-bought", "level-completed", "level-failed", "music"])
                Assert.True(new FileInfo(Path.Combine(folder, name + ".wav")).Length > 44, name);
            // One file per cue plus the music, which All does not count. A cue added to All is
            // covered without a change here.
            Assert.Equal(SalonSounds.Shared.All.Count + 1, Directory.GetFiles(folder, "*.wav").Length);

            // A file where the folder should be.
            string blocked = Path.Combine(dir.FullName, "file");
            // No folder can be made beneath a file, whatever rights the user has, so the export
            // fails the same way even for root.
            File.WriteAllText(blocked, "");
            var error = new StringWriter();
            var before = Console.Error;
            // The game runs in this process, so its error line is caught by swapping
            // Console.Error. That writer is shared by the whole process, and without the finally
            // block a failed assertion would leave later tests writing into this one.
            Console.SetError(error);
            try
            {
                Assert.NotEqual(0, GameProgram.Run(options with { ExportSoundsDir = Path.Combine(blocked, "sounds") }));
            }
            finally
            {
                Console.SetError(before);
            }
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("CalendraSalon: cannot write the sounds to", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
