using System.Diagnostics;
using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// What the window shows while the first frame is being prepared: a title over a line of
/// smaller text, centred on a plain background. Colours are red, green, blue, alpha 0..1.
/// </summary>
public sealed record SplashScreen(string Title, string Line, Vector4 Background, Vector4 TitleColor, Vector4 LineColor)
{
    /// <summary>The window's title in white on black, with no line under it.</summary>
    public static SplashScreen Plain(string title) => new(title, "", new Vector4(0f, 0f, 0f, 1f), Vector4.One, Vector4.One);
}

public sealed record DesktopOptions
{
    public string Title { get; init; } = "";

    /// <summary>
    /// The window's WM_CLASS on X (what a desktop entry's StartupWMClass matches); empty keeps
    /// the title. The window system takes it from the title the window is created with, so the
    /// window opens under this name and is retitled at once.
    /// </summary>
    public string WindowClass { get; init; } = "";

    /// <summary>The window's icon as a PNG file's bytes; null leaves the window system's default.</summary>
    public byte[]? IconPng { get; init; }

    /// <summary>The splash shown once the window opens; null shows <see cref="SplashScreen.Plain"/> with the title.</summary>
    public SplashScreen? Splash { get; init; }

    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public bool Resizable { get; init; } = true;

    /// <summary>Where the window's top-left corner goes on the desktop (a remembered place); null lets the system choose.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// 4x MSAA. Off by default: on the software GL our build and test machines run it costs
    /// about as much as the rest of the frame (measured in bench/RenderBench), and the UI
    /// softens its own borders without it. Turn it on where a real GPU draws.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Where F12 saves its pictures (the program gives the save folder); the current folder when null.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>A stalled frame (a debugger, a dragged window) counts as at most this long.</summary>
    public float MaxFrameSeconds { get; init; } = FrameTimer.DefaultMaxFrameSeconds;

    /// <summary>The frame cap; 0 is uncapped (for measuring), null takes the world clock's target rate.</summary>
    public int? FrameCap { get; init; }
}

/// <summary>
/// The game window: opens it, feeds the world the window's size, input and frame time, and
/// draws the scene, the engine's UI canvases and then an optional extra 2D layer. The caller owns the loop:
/// <c>while (!host.ShouldClose) { host.Update(); host.Draw(ui); }</c>.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>A third of the UI reference: 36-unit text is still 12 px.</summary>
    public const int MinWidth = 360, MinHeight = 640;

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly Stopwatch _work = new();
    private readonly FrameTimer _frames;
    private bool _closed;
    private bool _skipDraw;

    /// <summary>The largest side the world is told about, whatever the window system says.</summary>
    private const int MaxSide = 16384;

    private DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
        var flags = (ConfigFlags)0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.Multisampling)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ScreenshotFiles.Install();
        Raylib.SetConfigFlags(flags);
        StartupClock.Mark("window asked");
        Raylib.InitWindow(options.Width, options.Height, options.WindowClass.Length > 0 ? options.WindowClass : options.Title);
        StartupClock.Mark("window and GL");
        // raylib returns from a window it could not make (no display, no GL context) as if it
        // had, and the next call into it crashes the process.
        if (!Raylib.IsWindowReady())
            throw new WindowNotOpenedException();
        if (options.WindowClass.Length > 0)
            Raylib.SetWindowTitle(options.Title);
        SetIcon(options.IconPng);
        DrawSplash(options.Splash ?? SplashScreen.Plain(options.Title));
        StartupClock.Mark("splash");
        if (options.Resizable)
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FrameCap ?? world.Clock.TargetFrameRate);
        _frames = new FrameTimer(Raylib.GetTime, options.MaxFrameSeconds);
        Renderer = new SceneRenderer();
        StartupClock.Mark("scene shaders");
        Ui = new UiRenderer();
        StartupClock.Mark("UI shader and fonts");
        world.Screen.TextMeasurer = Ui.MeasureText;
        Input = new RaylibInput();
        Gamepad = new RaylibGamepad();
        world.InputSource = Input;
        Window = new DesktopWindow(this);
        world.Services.Window = Window;
        world.Services.Haptics = new GamepadHaptics(Gamepad);
        // A remembered place, or a size asked for on the command line, may no longer fit: the
        // window is kept whole on a monitor of this desktop.
        var opened = Raylib.GetWindowPosition();
        var asked = new WindowBounds(options.Position?.X ?? (int)opened.X, options.Position?.Y ?? (int)opened.Y, options.Width, options.Height);
        var placed = ClampToMonitors(asked);
        if (placed != asked || options.Position is not null)
            Place(placed);
        world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Shaders, fonts and textures are loaded by now, which is where raylib's warnings matter.
        // From here on its only regular one is about its own F12 picture, which ScreenshotFiles
        // writes nowhere (raylib takes it inside EndDrawing, a frame before the game sees the key).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    private static void SetIcon(byte[]? png)
    {
        if (png is null)
            return;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (Raylib.IsImageValid(image))
            Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The monitors of the desktop, as the window system reports them (at most eight).</summary>
    private static int Monitors(Span<WindowBounds> monitors)
    {
        int count = Math.Min(Raylib.GetMonitorCount(), monitors.Length);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new WindowBounds((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return count;
    }

    private static WindowBounds ClampToMonitors(WindowBounds bounds)
    {
        Span<WindowBounds> monitors = stackalloc WindowBounds[8];
        int count = Monitors(monitors);
        return bounds.ClampOnto(monitors[..count], MinWidth, MinHeight);
    }

    private static void Place(WindowBounds bounds)
    {
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
    }

    /// <summary>
    /// A window dragged or resized past its monitor (an X client can ask for 32767 x 32767) is
    /// brought back to the monitor's size before anything is drawn at that size, which the
    /// software GL cannot allocate. True when this frame's size was out of bounds.
    /// </summary>
    private bool KeepOnMonitor()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            return false;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Span<WindowBounds> monitors = stackalloc WindowBounds[8];
        int count = Monitors(monitors);
        int maxWidth = 0, maxHeight = 0;
        for (int i = 0; i < count; i++)
        {
            maxWidth = Math.Max(maxWidth, monitors[i].Width);
            maxHeight = Math.Max(maxHeight, monitors[i].Height);
        }
        if (count == 0 || (width <= maxWidth && height <= maxHeight))
            return false;
        var at = Raylib.GetWindowPosition();
        var placed = new WindowBounds((int)at.X, (int)at.Y, width, height).ClampOnto(monitors[..count], MinWidth, MinHeight);
        Log.Warning($"window: {width} x {height} is larger than the monitor; kept at {placed.Width} x {placed.Height}");
        Place(placed);
        return true;
    }

    /// <summary>When the first picture reached the window: the title card drawn while shaders, fonts and the scene load.</summary>
    public DateTime SplashShownAt { get; private set; }

    /// <summary>
    /// One frame of the program's splash, straight after the window opens, so the
    /// player sees the game at once rather than an empty window for the second the rest takes.
    /// </summary>
    private void DrawSplash(SplashScreen splash)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ColorUtil.ToColor(splash.Background));
        int size = Math.Max(24, width / 12);
        int textWidth = Raylib.MeasureText(splash.Title, size);
        Raylib.DrawText(splash.Title, (width - textWidth) / 2, height / 2 - size, size, ColorUtil.ToColor(splash.TitleColor));
        int small = Math.Max(12, size / 2);
        if (splash.Line.Length > 0)
            Raylib.DrawText(splash.Line, (width - Raylib.MeasureText(splash.Line, small)) / 2, height / 2 + small, small, ColorUtil.ToColor(splash.LineColor));
        Raylib.EndDrawing();
        SplashShownAt = DateTime.Now;
    }

    /// <summary>Opens the window, or says in one line why it cannot (no display).</summary>
    /// <summary>
    /// Whether a window can be opened here: a display, and OpenGL on it. Asked once; the
    /// program asks before it starts its background work, which has been seen to make the X
    /// library fail to open a display that is there. Null when it can, else the line to print.
    /// </summary>
    public static string? Probe()
    {
        if (_probed)
            return _probeError;
        _probed = true;
        if (!DisplayProbe.CanOpenDisplay())
            _probeError = DisplayProbe.NoDisplayMessage;
        else if (DisplayProbe.OpenGlProblem() is { } gl)
            _probeError = $"CalendraSalon: cannot open the game window: {gl}";
        return _probeError;
    }

    private static bool _probed;
    private static string? _probeError;

    public static DesktopHost? TryOpen(World world, DesktopOptions options, out string error)
    {
        if (Probe() is { } problem)
        {
            error = problem;
            return null;
        }
        error = "";
        // A display that answered the probe can still refuse the window a moment later (a
        // loaded X server): one more try, then the reason.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new DesktopHost(world, options);
            }
            catch (WindowNotOpenedException) when (attempt == 0 && DisplayProbe.CanOpenDisplay())
            {
                Thread.Sleep(250);
            }
            catch (WindowNotOpenedException)
            {
                error = DisplayProbe.CanOpenDisplay()
                    ? "CalendraSalon: cannot open the game window: the window system refused it (see the GLFW line above)"
                    : DisplayProbe.NoDisplayMessage;
                return null;
            }
        }
    }

    /// <summary>raylib could not make the window; nothing of it may be used.</summary>
    private sealed class WindowNotOpenedException : Exception;

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the world's UI canvases after the scene.</summary>
    public UiRenderer Ui { get; }

    public RaylibInput Input { get; }

    public RaylibGamepad Gamepad { get; }

    /// <summary>Fullscreen and closing for the game, installed as the world's window service (and the gamepad's rumble as its haptics).</summary>
    public IWindow Window { get; }

    public bool ShouldClose => _closed || Raylib.WindowShouldClose();

    /// <summary>The real time since the last update, capped at <see cref="DesktopOptions.MaxFrameSeconds"/>.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Update and draw time of the last frame, without the wait for the frame cap.</summary>
    public double LastWorkMilliseconds { get; private set; }

    /// <summary>Time spent handing the UI to GL in the last frame (the pixels are filled later, by the driver).</summary>
    public double LastUiMilliseconds { get; private set; }

    /// <summary>Reads the window size, then steps the world by the last frame's length.</summary>
    public void Update()
    {
        _work.Restart();
        _skipDraw = KeepOnMonitor();
        _world.Screen.Resize(Math.Min(Raylib.GetScreenWidth(), MaxSide), Math.Min(Raylib.GetScreenHeight(), MaxSide));
        LastFrameSeconds = _frames.Next();
        _world.Step(LastFrameSeconds);
    }

    /// <summary>Draws the scene, then the UI; saves a screenshot when asked or on F12.</summary>
    public void Draw(string? screenshotPath = null)
    {
        if (!_work.IsRunning)
            _work.Restart();
        if (_skipDraw)
        {
            // Nothing at the size the window was pulled to; the events still come in.
            Raylib.PollInputEvents();
            _work.Reset();
            return;
        }
        Raylib.BeginDrawing();
        Renderer.Draw(_world);
        long uiStart = Stopwatch.GetTimestamp();
        Ui.Draw(_world);
        LastUiMilliseconds = Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;
        if (screenshotPath is not null)
            LastScreenshotSaved = SaveScreenshot(screenshotPath);
        bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
        if (f12)
            SaveScreenshot(Path.Combine(_options.ScreenshotFolder ?? ".", $"calendra-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        LastWorkMilliseconds = _work.Elapsed.TotalMilliseconds;
        _work.Reset();
        Raylib.EndDrawing();
    }

    public void Close() => _closed = true;

    /// <summary>Whether the picture asked for in the last Draw that asked for one was written.</summary>
    public bool LastScreenshotSaved { get; private set; }

    /// <summary>Saves what has been drawn so far this frame as a PNG; one log line either way.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                Log.Error($"could not save the screenshot to {full}: it is a folder; give a file name ending in .png");
                return false;
            }
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // The 2D layer is still in raylib's batch until it is flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = ScreenshotFiles.Write(full, () => Raylib.ExportImage(image, full));
            Raylib.UnloadImage(image);
            if (ok)
                Log.Info($"screenshot saved to {full}");
            else
                Log.Error($"could not save the screenshot to {full}: {ScreenshotFiles.LastError ?? "raylib could not encode it (the name must end in .png)"}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_world.Screen.TextMeasurer == Ui.MeasureText)
            _world.Screen.TextMeasurer = null;
        Ui.Dispose();
        Renderer.Dispose();
        _world.InputSource = null;
        if (_world.Services.Window == Window)
            _world.Services.Window = new NullWindow();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Fullscreen is a borderless window over the monitor: it keeps the desktop's resolution
    /// (no mode switch, quick to leave) and the game simply sees a bigger screen.
    /// </summary>
    private sealed class DesktopWindow(DesktopHost host) : IWindow
    {
        public bool Fullscreen
        {
            get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            set
            {
                if (value != Fullscreen)
                    Raylib.ToggleBorderlessWindowed();
            }
        }

        public WindowBounds Bounds
        {
            get
            {
                var at = Raylib.GetWindowPosition();
                return new WindowBounds((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            set
            {
                if (!Fullscreen)
                    Place(ClampToMonitors(value));
            }
        }

        public void RequestClose() => host.Close();
    }
}
