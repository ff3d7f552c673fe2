using System.Text.Json;
using Xunit.Abstractions;

namespace Calendra.App.Tests;

/// <summary>The real program in a real window (Xvfb when there is no display), steered by xdotool.</summary>
public class WindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Window_ShowsTheScene_WalksOnAHeldKey_AndSavesAScreenshot()
    {
        using var display = TestDisplay.Open(out var reason);
        Skip.If(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");

        var dir = Directory.CreateTempSubdirectory("calendra-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = AppProcess.Start(
                ["--scene", "demo", "--seconds", "4", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();

            string window = "";
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (window.Length == 0 && DateTime.UtcNow < deadline && !app.HasExited)
            {
                var (code, found) = AppProcess.Run(xdotool!, display.Name, "search", "--name", "Calendra Salon");
                window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "" : "";
                if (window.Length == 0)
                    await Task.Delay(100);
            }
            Assert.True(window.Length > 0, "the window did not appear");
            // The first frames compile shaders and build atlases, and a press and a release
            // that fall into one frame go unseen: let it settle, then hold the key a while.
            await Task.Delay(1500);
            AppProcess.Run(xdotool!, display.Name, "windowfocus", window);
            AppProcess.Run(xdotool!, display.Name, "keydown", "w");
            await Task.Delay(1000);
            AppProcess.Run(xdotool!, display.Name, "keyup", "w");

            Assert.True(app.WaitForExit(90_000), "the app did not stop after --seconds");
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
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

            // The title pill (engine UI): light card with dark letters.
            int light = 0, dark = 0;
            for (int y = 25; y < 75; y++)
                for (int x = image.Width / 2 - 120; x < image.Width / 2 + 120; x++)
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

    /// <summary>The game itself with the bot at the controls: it taps "Tap to play", serves and earns.</summary>
    [SkippableFact]
    public async Task Salon_autoplay_in_the_window_plays_and_reports()
    {
        using var display = TestDisplay.Open(out var reason);
        Skip.If(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-salon-window");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = AppProcess.Start(
                ["--autoplay", "--seconds", "40", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(180_000), "the app did not stop after --seconds");
            output.WriteLine(await stdout);
            string errors = await stderr;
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
            int light = 0;
            for (int y = 30; y < 70; y++)
                for (int x = 60; x < 160; x++)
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
    [SkippableFact]
    public async Task Window_EscapeOpensThePauseMenu_WithTheFocusOnResume()
    {
        using var display = TestDisplay.Open(out var reason);
        Skip.If(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");

        var dir = Directory.CreateTempSubdirectory("calendra-pause");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = AppProcess.Start(
                ["--seconds", "7", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            string window = await FindWindow(xdotool!, display.Name, app);
            Assert.True(window.Length > 0, "the window did not appear");
            await Task.Delay(2000);
            AppProcess.Run(xdotool!, display.Name, "windowfocus", window);
            foreach (var key in new[] { "Return", "Escape" })
            {
                AppProcess.Run(xdotool!, display.Name, "keydown", key);
                await Task.Delay(150);
                AppProcess.Run(xdotool!, display.Name, "keyup", key);
                await Task.Delay(500);
            }

            Assert.True(app.WaitForExit(90_000), "the app did not stop after --seconds while paused");
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "pause-menu.png"), overwrite: true);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            var image = PngImage.Load(shot);
            Assert.Equal(540, image.Width);
            // Game time stopped well before the run's seven seconds ended.
            Assert.True(root.GetProperty("gameSeconds").GetDouble() < 6.0, "the game kept running under the pause menu");

            // At 540 x 960 the card spans about x 80..460, y 260..700 and Resume is teal left of its label, at (170, 395).
            var (r, g, b, _) = image[170, 395];
            Assert.True(g > r + 40 && b > r + 40, $"Resume is {r},{g},{b}, not teal");
            int card = 0, gold = 0;
            for (int y = 270; y < 690; y += 3)
                for (int x = 90; x < 450; x += 3)
                {
                    var (cr, cg, cb, _) = image[x, y];
                    if (cr > 240 && cg > 235 && cb > 225)
                        card++;
                }
            // The focus frame: gold pixels just outside Resume's rounded rectangle.
            for (int x = 150; x < 390; x++)
                for (int y = 352; y < 368; y++)
                {
                    var (fr, fg, fb, _) = image[x, y];
                    if (fr > 220 && fg > 170 && fb < 140)
                        gold++;
                }
            Assert.True(card > 4000, $"the pause card is missing ({card} light samples)");
            Assert.True(gold > 300, $"no focus frame around Resume ({gold} gold pixels)");
            // Outside the card the salon is dimmed, not gone.
            var (dr, dg, db, _) = image[40, 480];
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
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public async Task The_salon_fills_a_tall_and_a_wide_window_during_autoplay(int width, int height)
    {
        using var display = TestDisplay.Open(out var reason);
        Skip.If(display is null, reason);
        var dir = Directory.CreateTempSubdirectory("calendra-frame");
        try
        {
            string shot = Path.Combine(dir.FullName, "s.png");
            using var app = AppProcess.Start(
                ["--autoplay", "--mute", "--seconds", "25", "--size", $"{width}x{height}", "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(180_000), "the app did not stop after --seconds");
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"autoplay-{width}x{height}.png"), overwrite: true);

            var image = PngImage.Load(shot);
            Skip.If(image.Width < width || image.Height < height, $"the display is smaller than {width} x {height}, so the window was kept to it");
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            Assert.True(image.DistinctColours() > 500, "the picture looks blank");
            double ground = GroundShare(image);
            Assert.True(ground <= 0.2, $"{ground:P0} of the window is the ground around the salon");
            // The coin counter's light digits at the top left.
            int light = 0;
            for (int y = height / 32; y < height / 12; y++)
                for (int x = width / 18; x < width / 5; x++)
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
    /// Level 1: the player walks onto the manicure placeholder (no money, so nothing is paid) and
    /// stands on it; the exit picture shows its price, white digits in a dark outline, around
    /// the player's feet, in a tall and in a wide window.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public async Task A_price_stays_readable_with_the_player_standing_on_it(int width, int height)
    {
        using var display = TestDisplay.Open(out var reason);
        Skip.If(display is null, reason);
        var xdotool = AppProcess.FindOnPath("xdotool");
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("calendra-price");
        try
        {
            string report = Path.Combine(dir.FullName, "r.json"), shot = Path.Combine(dir.FullName, "s.png");
            using var app = AppProcess.Start(
                ["--mute", "--seconds", "10", "--size", $"{width}x{height}", "--report", report, "--screenshot", shot, "--save-dir", dir.FullName],
                dir.FullName,
                new Dictionary<string, string?> { ["DISPLAY"] = display!.Name });
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            string window = await FindWindow(xdotool!, display.Name, app);
            Assert.True(window.Length > 0, "the window did not appear");
            await Task.Delay(2000);
            AppProcess.Run(xdotool!, display.Name, "windowfocus", window);
            AppProcess.Run(xdotool!, display.Name, "keydown", "Return");
            await Task.Delay(150);
            AppProcess.Run(xdotool!, display.Name, "keyup", "Return");
            await Task.Delay(600);
            // Up past the desk, right to the wall side, up onto the spot at (3.3, 7.6): 4.5 m/s.
            foreach (var (key, ms) in new[] { ("w", 900), ("d", 730), ("w", 450) })
            {
                AppProcess.Run(xdotool!, display.Name, "keydown", key);
                await Task.Delay(ms);
                AppProcess.Run(xdotool!, display.Name, "keyup", key);
                await Task.Delay(200);
            }
            Assert.True(app.WaitForExit(90_000), "the app did not stop after --seconds");
            output.WriteLine(await stdout);
            output.WriteLine(await stderr);
            Assert.Equal(0, app.ExitCode);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"price-{width}x{height}.png"), overwrite: true);

            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var root = json.RootElement;
            var end = root.GetProperty("playerEnd");
            double dx = end[0].GetDouble() - 3.3, dz = end[2].GetDouble() - 7.6;
            Skip.If(dx * dx + dz * dz > 0.6 * 0.6, $"the held keys did not bring the player onto the spot (ended at {end[0].GetDouble():0.0}, {end[2].GetDouble():0.0}); the machine was too slow to hold them evenly");

            var image = PngImage.Load(shot);
            Skip.If(image.Width < width || image.Height < height, $"the display is smaller than {width} x {height}, so the window was kept to it");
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

    private static async Task<string> FindWindow(string xdotool, string display, System.Diagnostics.Process app)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !app.HasExited)
        {
            var (code, found) = AppProcess.Run(xdotool, display, "search", "--name", "Calendra Salon");
            string window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "" : "";
            if (window.Length > 0)
                return window;
            await Task.Delay(100);
        }
        return "";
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
}
