using System.Text.Json;

namespace Calendra.App.Tests;

/// <summary>The real program in a real window (Xvfb when there is no display), steered by xdotool.</summary>
public class WindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Window_ShowsTheScene_WalksOnAHeldKey_AndSavesAScreenshot()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Assert.SkipWhen(xdotool is null, "xdotool is not installed (apt-get install xdotool)");

        var dir = Directory.CreateTempSubdirectory("calendra-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = new WindowRun(
                ["--scene", "demo", "--seconds", "4", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName, "--report-ui", "TitlePill"],
                dir.FullName, display!.Name, xdotool);
            string window = await app.WaitReady();
            Assert.True(window.Length > 0, "the window did not appear");
            // The desktop finds the game's entry by WM_CLASS, and shows the game's own icon.
            if (AppProcess.FindOnPath("xprop") is { } xprop)
            {
                var (_, props) = AppProcess.Run(xprop, display.Name, "-id", window, "WM_CLASS", "_NET_WM_ICON");
                Assert.Contains("WM_CLASS(STRING) = \"calendra-salon\", \"calendra-salon\"", props);
                Assert.Contains("Icon (64 x 64)", props);
            }
            await app.Hold("w", 1.0);

            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal("window", root.GetProperty("mode").GetString());
            double startZ = root.GetProperty("playerStart")[2].GetDouble();
            double endZ = root.GetProperty("playerEnd")[2].GetDouble();
            Assert.True(endZ > startZ + 1.0, $"the character did not walk forward ({startZ} -> {endZ})");
            Assert.InRange(root.GetProperty("drawCalls").GetInt32(), 1, 100);
            Assert.True(root.GetProperty("frameMsP99").GetDouble() >= root.GetProperty("frameMsP50").GetDouble());
            Assert.True(root.GetProperty("frameMsP50").GetDouble() > 0 && root.GetProperty("startupMs").GetDouble() > 0);
            // The HUD and the floor price are engine UI now: the drawer must have drawn them.
            Assert.True(root.GetProperty("uiGraphics").GetInt32() >= 20, "the UI drawer drew next to nothing");

            var image = PngImage.Load(shot);
            Assert.Equal(root.GetProperty("screenWidth").GetInt32(), image.Width);
            Assert.Equal(root.GetProperty("screenHeight").GetInt32(), image.Height);
            int colours = image.DistinctColours();
            Assert.True(colours > 500, $"only {colours} colours: the picture looks blank");

            // The title pill (engine UI), where the drawer put it: light card with dark letters.
            var pill = WindowRun.Box(root, "TitlePill");
            int light = 0, dark = 0;
            for (int y = Math.Max(0, pill.Top); y < Math.Min(image.Height, pill.Bottom); y++)
                for (int x = Math.Max(0, pill.Left); x < Math.Min(image.Width, pill.Right); x++)
                {
                    var (r, g, b, _) = image[x, y];
                    int lum = (r * 3 + g * 6 + b) / 10;
                    if (lum > 225) light++;
                    if (lum < 90) dark++;
                }
            Assert.True(light > 2000 && dark > 300, $"the HUD title is missing (light {light}, dark {dark})");

            // The engine camera's projection of the character lands on the teal shirt in the picture.
            var at = root.GetProperty("playerScreen");
            int px = (int)at[0].GetDouble(), py = (int)at[1].GetDouble();
            var (sr, sg, sb, _) = image[px, py];
            Assert.True(sg > sr + 30 && sb > sr + 30, $"pixel ({px},{py}) is {sr},{sg},{sb}, not the character's shirt");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>--level opens that salon in the window too, on a save that was in another.</summary>
    [Fact]
    public async Task Level_opens_that_salon_in_the_window()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-level-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), save = Path.Combine(dir.FullName, "save");
            Assert.Equal(0, AppProcess.RunToEnd(["--headless", "--level", "5", "--seconds", "1", "--save-dir", save], dir.FullName).Code);
            using var app = new WindowRun(["--level=2", "--mute", "--seconds", "3", "--report", report, "--save-dir", save], dir.FullName, display!.Name, xdotool: null);
            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal("window", json.RootElement.GetProperty("mode").GetString());
            Assert.Equal(1, json.RootElement.GetProperty("levelIndex").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The game itself with the bot at the controls: it taps "Tap to play", serves and earns.</summary>
    [Fact]
    public async Task Salon_autoplay_in_the_window_plays_and_reports()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-salon-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = new WindowRun(
                ["--autoplay", "--seconds", "40", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName, "--report-ui", "Coins"],
                dir.FullName, display!.Name, xdotool: null);
            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain("Exception", errors);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal("window", root.GetProperty("mode").GetString());
            Assert.True(root.GetProperty("customersServed").GetInt32() >= 1, "nobody was served");
            Assert.True(root.GetProperty("moneyAtExit").GetInt32() + 20 * root.GetProperty("placeholdersBought").GetInt32() > 0, "no money was made");
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, root.GetProperty("logErrors").GetInt32());
            Assert.True(root.GetProperty("frameMs").GetProperty("median").GetDouble() > 0);
            Assert.InRange(root.GetProperty("frameMsMaxAfterFirstSecond").GetDouble(), 0.001, root.GetProperty("frameMs").GetProperty("max").GetDouble());

            // The salon under the HUD: many colours, and the coin pill's light digits top left.
            var image = PngImage.Load(shot);
            int colours = image.DistinctColours();
            Assert.True(colours > 500, $"only {colours} colours: the picture looks blank");
            var counter = WindowRun.Box(root, "Coins");
            int light = 0;
            for (int y = counter.Top; y < counter.Bottom; y++)
                for (int x = counter.Left; x < counter.Right; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    if (r > 235 && g > 235 && b > 235)
                        light++;
                }
            Assert.True(light > 40, $"the coin counter is missing ({light} light pixels)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The salon in a window: Enter starts the day, Escape opens the pause menu, and the exit
    /// screenshot (taken on unscaled time, so the frozen game still ends) shows it. A copy is
    /// kept beside the test assembly as pause-menu.png for a person to look at.
    /// </summary>
    [Fact]
    public async Task Window_EscapeOpensThePauseMenu_WithTheFocusOnResume()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Assert.SkipWhen(xdotool is null, "xdotool is not installed (apt-get install xdotool)");

        var dir = Directory.CreateTempSubdirectory("calendra-pause");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = new WindowRun(
                ["--seconds", "7", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName, "--report-ui", "Card,Resume,FocusFrame"],
                dir.FullName, display!.Name, xdotool);
            string window = await app.WaitReady();
            Assert.True(window.Length > 0, "the window did not appear");
            await app.Tap("Return");
            await app.Tap("Escape");

            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "pause-menu.png"), overwrite: true);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            var image = PngImage.Load(shot);
            Assert.Equal(540, image.Width);
            // Game time stopped well before the run's seven seconds ended.
            Assert.True(root.GetProperty("gameSeconds").GetDouble() < 6.0, "the game kept running under the pause menu");

            // Resume is teal left of its label; the focus frame's gold rings it; the card is light.
            var card = WindowRun.Box(root, "Card");
            var resume = WindowRun.Box(root, "Resume");
            var frame = WindowRun.Box(root, "FocusFrame");
            var (r, g, b, _) = image[resume.Left + (resume.Right - resume.Left) / 7, (resume.Top + resume.Bottom) / 2];
            Assert.True(g > r + 40 && b > r + 40, $"Resume is {r},{g},{b}, not teal");
            int light = 0, gold = 0;
            for (int y = card.Top + 10; y < card.Bottom - 10; y += 3)
                for (int x = card.Left + 10; x < card.Right - 10; x += 3)
                {
                    var (cr, cg, cb, _) = image[x, y];
                    if (cr > 240 && cg > 235 && cb > 225)
                        light++;
                }
            for (int y = frame.Top; y < frame.Bottom; y++)
                for (int x = frame.Left; x < frame.Right; x++)
                {
                    var (fr, fg, fb, _) = image[x, y];
                    if (fr > 220 && fg > 170 && fb < 140)
                        gold++;
                }
            Assert.True(light > 4000, $"the pause card is missing ({light} light samples)");
            Assert.True(gold > 300, $"no focus frame around Resume ({gold} gold pixels)");
            // Outside the card the salon is dimmed, not gone.
            var (dr, dg, db, _) = image[card.Left / 2, (card.Top + card.Bottom) / 2];
            Assert.InRange((dr * 3 + dg * 6 + db) / 10, 40, 215);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>How much of a picture is the ground around the salon (its lit apron colour).</summary>
    private static double GroundShare(PngImage image)
    {
        int ground = 0, total = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                total++;
                if (Math.Abs(r - 225) <= 10 && Math.Abs(g - 178) <= 10 && Math.Abs(b - 186) <= 10)
                    ground++;
            }
        }
        return (double)ground / total;
    }

    /// <summary>
    /// The bot plays in a tall and in a wide window: the salon fills the picture (at most a fifth
    /// of it is the ground around the salon) and the HUD is there. Copies are kept beside the
    /// test assembly (autoplay-WxH.png) for a person to look at.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public async Task The_salon_fills_a_tall_and_a_wide_window_during_autoplay(int width, int height)
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-frame");
        try
        {
            string shot = Path.Combine(dir.FullName, "s.png");
            string report = Path.Combine(dir.FullName, "r.json");
            using var app = new WindowRun(
                ["--autoplay", "--mute", "--seconds", "25", "--size", $"{width}x{height}", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName, "--report-ui", "Coins"],
                dir.FullName, display!.Name, xdotool: null);
            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"autoplay-{width}x{height}.png"), overwrite: true);

            var image = PngImage.Load(shot);
            Assert.SkipWhen(image.Width < width || image.Height < height, $"the display is smaller than {width} x {height}, so the window was kept to it");
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            Assert.True(image.DistinctColours() > 500, "the picture looks blank");
            double ground = GroundShare(image);
            Assert.True(ground <= 0.2, $"{ground:P0} of the window is the ground around the salon");
            // The coin counter's light digits, where the drawer put them.
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var counter = WindowRun.Box(json.RootElement, "Coins");
            int light = 0;
            for (int y = counter.Top; y < counter.Bottom; y++)
                for (int x = counter.Left; x < counter.Right; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    if (r > 235 && g > 235 && b > 235)
                        light++;
                }
            Assert.True(light > 40, $"the coin counter is missing ({light} light pixels)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A real frame at 1920 x 1080 read back from --report-view: the first salon is seen whole,
    /// every shelf, station, placeholder, pad and the desk inside the window and off the HUD, and
    /// the labels shown keep clear of each other and of the HUD.
    /// </summary>
    [Fact]
    public async Task The_view_report_of_a_wide_window_shows_the_salon_clear_of_the_hud()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.True(display is not null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-view");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = new WindowRun(
                ["--autoplay", "--mute", "--seconds", "12", "--size", "1920x1080", "--report", report, "--report-view", "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName, display!.Name, xdotool: null);
            var (printed, errors) = await app.Finish();
            output.WriteLine(printed);
            output.WriteLine(errors);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "view-1920x1080.png"), overwrite: true);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var view = json.RootElement.GetProperty("view");
            var hud = view.GetProperty("hud").EnumerateArray().Select(Rect).ToList();
            Assert.True(hud.Count >= 4, $"{hud.Count} HUD rectangles");
            var objects = view.GetProperty("objects").EnumerateArray().ToList();
            var kinds = objects.Select(o => o.GetProperty("kind").GetString()).ToHashSet();
            Assert.Superset(new HashSet<string?> { "shelf", "station", "desk", "placeholder", "pad" }, kinds);
            foreach (var o in objects)
            {
                string name = $"{o.GetProperty("kind").GetString()} {o.GetProperty("key").GetString()}";
                var rect = Rect(o.GetProperty("rect"));
                Assert.True(o.GetProperty("inside").GetBoolean(), $"{name} at {rect} is cut by the window's edge");
                Assert.False(o.GetProperty("covered").GetBoolean(), $"{name} at {rect} is under the HUD");
                // The report's own flags agree with its rectangles.
                Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.W <= 1920 && rect.Y + rect.H <= 1080, name);
                Assert.DoesNotContain(hud, h => Overlap(h, rect));
            }
            var shown = view.GetProperty("labels").EnumerateArray().Where(l => !l.GetProperty("faded").GetBoolean())
                .Select(l => (Text: l.GetProperty("text").GetString(), Rect: Rect(l.GetProperty("rect")))).ToList();
            Assert.NotEmpty(shown);
            for (int i = 0; i < shown.Count; i++)
            {
                Assert.DoesNotContain(hud, h => Overlap(h, shown[i].Rect));
                for (int j = i + 1; j < shown.Count; j++)
                    Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"'{shown[i].Text}' and '{shown[j].Text}' overlap");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        static (double X, double Y, double W, double H) Rect(JsonElement r) => (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());

        static bool Overlap((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
    }

    /// <summary>
    /// Level 1: the player walks onto the manicure placeholder (no money, so nothing is paid) and
    /// stands on it; the exit picture shows its price, white digits in a dark outline, around
    /// the player's feet, in a tall and in a wide window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public async Task A_price_stays_readable_with_the_player_standing_on_it(int width, int height)
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Assert.SkipWhen(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("calendra-price");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            // The walk is steered blind by held keys, and a customer crossing the player's way can
            // push it off the spot: a walk that misses is played again from a fresh save.
            JsonDocument? json = null;
            string missed = "";
            for (int attempt = 0; attempt < 3 && json is null; attempt++)
            {
                string save = Path.Combine(dir.FullName, $"save{attempt}");
                using var app = new WindowRun(
                    ["--mute", "--seconds", "10", "--size", $"{width}x{height}", "--report", report, "--screenshot", shot, "--save-dir", save],
                    dir.FullName, display!.Name, xdotool);
                string window = await app.WaitReady();
                Assert.True(window.Length > 0, "the window did not appear");
                await app.Tap("Return");
                // Up past the desk, right to the wall side, up onto the spot at (3.3, 7.6): 4.5 m/s.
                // A wide window turns the view a quarter: the salon's depth runs to the right and
                // its width down the screen, and the keys walk as seen.
                var walk = width > height ? new[] { ("d", 0.9), ("s", 0.73), ("d", 0.45) } : new[] { ("w", 0.9), ("d", 0.73), ("w", 0.45) };
                foreach (var (key, seconds) in walk)
                    await app.Hold(key, seconds);
                var (printed, errors) = await app.Finish();
                output.WriteLine(printed);
                output.WriteLine(errors);
                Assert.Equal(0, app.ExitCode);

                var run = JsonDocument.Parse(File.ReadAllText(report));
                var end = run.RootElement.GetProperty("playerEnd");
                double dx = end[0].GetDouble() - 3.3, dz = end[2].GetDouble() - 7.6;
                if (dx * dx + dz * dz <= 0.6 * 0.6)
                    json = run;
                else
                {
                    missed += $" (ended at {end[0].GetDouble():0.0}, {end[2].GetDouble():0.0}: {app.Steps})";
                    run.Dispose();
                }
            }
            Assert.SkipWhen(json is null, $"the held keys did not bring the player onto the spot in three walks:{missed}");
            using var held = json!;
            var root = held.RootElement;
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"price-{width}x{height}.png"), overwrite: true);

            var image = PngImage.Load(shot);
            Assert.SkipWhen(image.Width < width || image.Height < height, $"the display is smaller than {width} x {height}, so the window was kept to it");
            var at = root.GetProperty("playerScreen");
            int px = (int)at[0].GetDouble(), py = (int)at[1].GetDouble();
            // The label is about a fifth of the window's shorter side across at most, around the feet.
            int reach = Math.Min(width, height) / 4;
            int white = 0, dark = 0;
            for (int y = Math.Max(0, py - reach / 2); y < Math.Min(height, py + reach); y++)
            {
                for (int x = Math.Max(0, px - reach); x < Math.Min(width, px + reach); x++)
                {
                    var (r, g, b, _) = image[x, y];
                    if (r > 242 && g > 242 && b > 242)
                        white++;
                    else if (r < 110 && g < 70 && b < 95)
                        dark++;
                }
            }
            Assert.True(white > 60 && dark > 60, $"no price digits around the player at ({px}, {py}): {white} white and {dark} outline pixels");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The interface size at 140 % in a tall and in a wide window: the settings panel, opened by
    /// the keys over the pause menu, lies whole in the window with its first and last rows and
    /// its Back button inside its card, and it is drawn no smaller than at 100 %. Copies are kept
    /// beside the test assembly (settings-WxH-P.png) for a person to look at.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public async Task The_settings_panel_is_whole_at_140_percent_in_a_tall_and_a_wide_window(int width, int height)
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Assert.SkipWhen(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("calendra-uiscale");
        try
        {
            var areas = new Dictionary<int, double>();
            foreach (int percent in new[] { 100, 140 })
            {
                string save = Path.Combine(dir.FullName, $"save{percent}");
                Directory.CreateDirectory(save);
                using (var store = Calendra.Engine.SqliteStore.Open(save))
                    store.SetInt(Quillory.Settings.UserSettings.UiScaleKey, percent);
                string report = Path.Combine(dir.FullName, $"r{percent}.json"), shot = Path.Combine(dir.FullName, $"s{percent}.png");
                using var app = new WindowRun(
                    ["--mute", "--seconds", "8", "--size", $"{width}x{height}", "--report", report, "--screenshot", shot, "--save-dir", save,
                     "--report-ui", "SettingsCard,Volume,ShowFps,Back"],
                    dir.FullName, display!.Name, xdotool);
                string window = await app.WaitReady();
                Assert.True(window.Length > 0, "the window did not appear");
                await app.Tap("Return");
                await app.Tap("Escape");
                await app.Tap("Down");
                await app.Tap("Return");
                var (printed, errors) = await app.Finish();
                output.WriteLine(printed);
                output.WriteLine(errors);
                Assert.Equal(0, app.ExitCode);
                File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"settings-{width}x{height}-{percent}.png"), overwrite: true);
                var image = PngImage.Load(shot);
                Assert.SkipWhen(image.Width < width || image.Height < height, $"the display is smaller than {width} x {height}, so the window was kept to it");

                using var json = JsonDocument.Parse(File.ReadAllText(report));
                var root = json.RootElement;
                var card = WindowRun.Box(root, "SettingsCard");
                Assert.True(card.Left >= 0 && card.Top >= 0 && card.Right <= width && card.Bottom <= height, $"the card at {percent} % is {card} in {width}x{height}");
                foreach (var part in new[] { "Volume", "ShowFps", "Back" })
                {
                    var box = WindowRun.Box(root, part);
                    Assert.True(box.Left >= card.Left && box.Top >= card.Top && box.Right <= card.Right && box.Bottom <= card.Bottom, $"{part} {box} is outside the card {card} at {percent} %");
                }
                areas[percent] = (double)(card.Right - card.Left) * (card.Bottom - card.Top);
                // The card is drawn: its middle is the card's light cream, not the veiled salon.
                var (r, g, b, _) = image[(card.Left + card.Right) / 2, card.Top + 20];
                Assert.True(r > 230 && g > 220 && b > 210, $"the card's top at {percent} % is {r},{g},{b}");
            }
            Assert.True(areas[140] >= areas[100] * 0.98, $"the settings card is smaller at 140 % ({areas[140]} px²) than at 100 % ({areas[100]} px²)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task NoDisplay_ExitsWithCodeTwoAndOneLine()
    {
        using var app = AppProcess.Start(["--seconds", "1"], Path.GetTempPath(), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        var stderr = app.StandardError.ReadToEndAsync();
        var stdout = app.StandardOutput.ReadToEndAsync();
        Assert.True(app.WaitForExit(60_000));
        Assert.Equal(2, app.ExitCode);
        string errors = await stderr, printed = await stdout;
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.DoesNotContain("Exception", errors + printed);
    }

    /// <summary>
    /// A display without a working OpenGL driver (the driver path emptied): the window library
    /// crashed the process (exit 139, no report). Now: one line naming the cause, the report, exit 2.
    /// </summary>
    [Fact]
    public async Task Without_an_OpenGL_driver_the_start_ends_with_one_line_the_report_and_exit_2()
    {
        using var display = TestDisplay.Open(out var reason);
        Assert.SkipWhen(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-nogl");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json");
            using var app = AppProcess.Start(["--seconds", "2", "--save-dir", Path.Combine(dir.FullName, "save"), "--report", report], dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name, ["LIBGL_DRIVERS_PATH"] = dir.FullName, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
            var stderr = app.StandardError.ReadToEndAsync();
            var stdout = app.StandardOutput.ReadToEndAsync();
            Assert.True(app.WaitForExit(60_000));
            string errors = await stderr, printed = await stdout;
            Assert.True(app.ExitCode == 2, $"exit {app.ExitCode}: {errors}");
            Assert.Contains("OpenGL", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.DoesNotContain("GLFW", printed);
            Assert.True(File.Exists(report), "no report");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
