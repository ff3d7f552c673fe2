using System.Diagnostics;
using System.Numerics;
using Calendra.Desktop;
using Calendra.Content.Templates;
using Calendra.Engine;

// A window frame with 300 lit objects and 60 UI elements at 540 x 960, uncapped, timed with a
// Stopwatch (a GL window does not suit BenchmarkDotNet). Run under a display:
//   xvfb-run -s "-screen 0 720x1280x24" dotnet run -c Release --project bench/RenderBench
// Prints the median and 99th percentile of whole frames, then the CPU side alone (world step,
// batch building with nothing sent to GL, and the UI drawer's geometry), and the bytes
// allocated per frame. BENCH_MSAA=1 turns 4x multisampling on, BENCH_UI=0 leaves the HUD out,
// BENCH_SOFT=0 draws the UI without its softened borders. BENCH_SCENE=salon measures the game
// instead: level 3 fully built (every placeholder bought, the cashier hired), the bot playing,
// its HUD drawn (the interleaved HUD blocks are skipped). BENCH_SIZE=WxH opens another window
// size. BENCH_SALON_MINUTES=N measures the salon after N game minutes rather than one. Beside the whole frames it prints the process's CPU time per frame, GL's rasteriser
// threads included: on a busy machine that moves less than the frame's wall time does.
int Objects = int.TryParse(Environment.GetEnvironmentVariable("BENCH_OBJECTS"), out var o) ? o : 300;
const int UiElements = 60, Warmup = 120, Frames = 600;

using var world = new World(3);
world.Clock.TargetFrameRate = 0; // uncapped: measure the frame, not the wait
bool msaa = Environment.GetEnvironmentVariable("BENCH_MSAA") == "1";
var size = (Environment.GetEnvironmentVariable("BENCH_SIZE") ?? "").Split('x');
int width = size.Length == 2 && int.TryParse(size[0], out var w) && w > 0 ? w : Screen.DefaultWidth;
int height = size.Length == 2 && int.TryParse(size[1], out var h) && h > 0 ? h : Screen.DefaultHeight;
var host = DesktopHost.TryOpen(world, new DesktopOptions { Title = "Calendra Salon bench", Multisampling = msaa, Width = width, Height = height }, out var error);
if (host is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
using (host)
{
    bool salon = Environment.GetEnvironmentVariable("BENCH_SCENE") == "salon";
    Calendra.Content.Autoplay.SalonAutoplay? bot = null;
    if (salon)
        bot = BuildSalon(world, host.Input);
    else
        Build(world);
    host.Ui.SoftEdges = Environment.GetEnvironmentVariable("BENCH_SOFT") != "0";
    var hud = !salon && Environment.GetEnvironmentVariable("BENCH_UI") != "0" ? BuildUi(world) : null;
    // The salon's first minute: pools, paths and the first customers on their way.
    for (int i = 0; salon && i < 3600; i++)
        OneFrame();
    // BENCH_SALON_MINUTES=N: N - 1 more game minutes before the measures (the world stepped and
    // its batches and UI geometry built, nothing sent to GL), so they see the salon in full swing.
    int salonMinutes = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SALON_MINUTES"), out var sm) && sm > 1 ? sm : 1;
    if (salon && salonMinutes > 1)
    {
        host.Renderer.SubmitToGpu = false;
        var drop = new NullSurface();
        for (int i = 0; i < (salonMinutes - 1) * 3600; i++)
        {
            world.Step(1f / 60f);
            host.Renderer.Draw(world);
            host.Ui.Drawer.Draw(world, world.Rendering.MainCamera, drop);
        }
        host.Renderer.SubmitToGpu = true;
    }
    var frame = new double[Frames];
    for (int i = 0; i < Warmup; i++)
        OneFrame();
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var cpuBefore = process.TotalProcessorTime;
    for (int i = 0; i < Frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        OneFrame();
        frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    process.Refresh();
    double processCpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames;

    // The machine may be busy: alternate blocks with and without the HUD so both see the same load.
    var withHud = new List<double>(Frames);
    var uiSubmit = new List<double>(Frames);
    var withoutHud = new List<double>(Frames);
    if (hud is not null)
    {
        for (int i = 0; i < Frames * 2; i++)
        {
            bool on = i / 30 % 2 == 0;
            hud.SetActive(on);
            long t0 = Stopwatch.GetTimestamp();
            OneFrame();
            (on ? withHud : withoutHud).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (on)
                uiSubmit.Add(host.LastUiMilliseconds);
        }
        hud.SetActive(true);
    }

    long allocatedFull = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 120; i++)
        OneFrame();
    allocatedFull = GC.GetAllocatedBytesForCurrentThread() - allocatedFull;

    // CPU side: the world step, the 3D batches (not sent) and the UI's geometry (to a surface that drops it).
    host.Renderer.SubmitToGpu = false;
    var cpu = new double[Frames];
    var uiCpu = new double[Frames];
    var sink = new NullSurface();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        host.Renderer.Draw(world);
        long t1 = Stopwatch.GetTimestamp();
        host.Ui.Drawer.Draw(world, world.Rendering.MainCamera, sink);
        cpu[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        uiCpu[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    host.Renderer.SubmitToGpu = true;

    Console.WriteLine(salon
        ? $"salon level 3 built, bot playing ({world.Get<Calendra.SalonTally>().CustomersServed} served, {world.Get<Calendra.SalonTally>().LiveCustomers} out) at {world.Screen.Width}x{world.Screen.Height}, {Environment.ProcessorCount} cores"
        : $"{Objects} lit objects + {UiElements} UI elements at {world.Screen.Width}x{world.Screen.Height}, {Environment.ProcessorCount} cores");
    Console.WriteLine($"draw calls (3D) {host.Renderer.DrawCalls}, vertices {host.Renderer.VerticesDrawn}; UI draw calls {host.Ui.LastDrawCalls}");
    Console.WriteLine($"frame:    median {Percentile(frame, 0.5):0.00} ms, p99 {Percentile(frame, 0.99):0.00} ms ({1000.0 / Percentile(frame, 0.5):0} fps at the median); process CPU {processCpu:0.00} ms per frame");
    if (hud is not null)
        Console.WriteLine($"interleaved: with the HUD median {Percentile([.. withHud], 0.5):0.00} ms, without {Percentile([.. withoutHud], 0.5):0.00} ms; handing the HUD to GL {Percentile([.. uiSubmit], 0.5):0.00} ms");
    Console.WriteLine($"cpu only: median {Percentile(cpu, 0.5):0.000} ms, p99 {Percentile(cpu, 0.99):0.000} ms (of which UI geometry: median {Percentile(uiCpu, 0.5):0.000} ms, {host.Ui.Drawer.DrawnLastFrame} graphics)");
    Console.WriteLine($"allocated in steady state: {allocated / (double)Frames:0.#} B per frame (cpu loop), {allocatedFull / 120.0:0.#} B per whole frame");
    Console.WriteLine($"msaa {(msaa ? "4x" : "off")}, load average {File.ReadAllText("/proc/loadavg").Trim()}");
}
return 0;

Calendra.Content.Autoplay.SalonAutoplay BuildSalon(World world, IInputSource inner)
{
    var store = new MemoryStore();
    store.SetInt(Quillory.Manager.PrefsManager.LevelIndexKey, 2);
    store.SetInt(Calendra.CheckoutSpot.CashierPrefKey, 1);
    // Every salon built, so the finished level 3 stays open for play instead of offering "Next".
    foreach (var level in Calendra.Content.LevelFile.LoadAll(Calendra.Content.LevelFile.DefaultFolder))
        foreach (var entry in level.AllEntries())
            if (entry.Kind == Calendra.Content.EntryKind.Placeholder)
                store.SetInt(entry.Key, 1);
    world.Services.Store = store;
    var scene = Calendra.Content.SalonGame.Build(world);
    var player = new Calendra.Content.Autoplay.SalonAutoplay(world, scene.Player, inner);
    world.InputSource = player;
    return player;
}

void OneFrame()
{
    host.Update();
    host.Draw();
}

static double Percentile(double[] samples, double p)
{
    var sorted = (double[])samples.Clone();
    Array.Sort(sorted);
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

void Build(World world)
{
    var sun = world.CreateObject("Sun");
    sun.Rotation = Rotations.LookRotation(new Vector3(0.4f, -1f, 0.5f));
    sun.Add<Light>();
    var floor = world.CreateObject("Floor").Add<MeshRenderer>();
    floor.Mesh = Primitives.Plane(30f, 40f);
    floor.Material.Color = new Vector4(0.96f, 0.91f, 0.82f, 1f);
    Mesh[] meshes = [Primitives.Box(0.8f), Primitives.Sphere(0.45f), Primitives.Cylinder(0.4f, 0.9f), Primitives.Capsule(0.3f, 1.2f)];
    var random = world.Random;
    for (int i = 0; i < Objects; i++)
    {
        var obj = world.CreateObject("Thing" + i);
        obj.Position = new Vector3(random.Range(-9f, 9f), 0.5f, random.Range(-8f, 16f));
        var r = obj.Add<MeshRenderer>();
        r.Mesh = meshes[i % meshes.Length];
        r.Material.Color = new Vector4(random.Range(0.5f, 1f), random.Range(0.5f, 1f), random.Range(0.5f, 1f), 1f);
        if (Environment.GetEnvironmentVariable("BENCH_SHADOWS") != "0")
            obj.Add<BlobShadow>().Radius = 0.5f;
        if (i % 3 == 0)
            obj.Add<Spin>();
    }
    var cam = world.CreateObject("Camera");
    cam.Position = new Vector3(0f, 14f, -10f);
    cam.LookAt(new Vector3(0f, 0f, 4f));
    cam.Add<Camera>().fieldOfView = 55f;
}

// 60 elements drawn by the host's UI drawer: eight rows of a panel, a coin, a label, a slider
// (bar and fill), a button and its label, plus a title, a radial dial with its track and an arrow.
SceneObject BuildUi(World world)
{
    var canvas = UiBuild.Canvas(world, "BenchHud").SceneObject;
    var ink = new Vector4(0.3f, 0.15f, 0.22f, 1f);
    var title = UiBuild.Text(canvas, "Title", "Calendra Salon", 70f, new Vector2(0f, -90f), new Vector2(700f, 120f), new Vector2(0.5f, 1f));
    title.Bold = true;
    title.Color = ink;
    var dial = UiBuild.Image(canvas, "Dial", new Vector2(-110f, -110f), new Vector2(140f, 140f), new Vector4(0.85f, 0.93f, 0.92f, 1f), UiShape.Ring, new Vector2(1f, 1f));
    var fill = UiBuild.Image(dial.SceneObject, "Fill", Vector2.Zero, new Vector2(140f, 140f), new Vector4(0.2f, 0.6f, 0.6f, 1f), UiShape.Ring);
    fill.FillMethod = FillMethod.Radial;
    fill.FillOrigin = FillOrigin.Top;
    UiBuild.Image(dial.SceneObject, "Arrow", Vector2.Zero, new Vector2(50f, 56f), ink, UiShape.ArrowUp);
    for (int i = 0; i < 8; i++)
    {
        var row = UiBuild.Image(canvas, "Row" + i, new Vector2(0f, 520f - i * 150f), new Vector2(980f, 130f), new Vector4(1f, 1f, 1f, 0.85f), UiShape.RoundedRectangle);
        row.CornerRadius = 40f;
        UiBuild.Image(row.SceneObject, "Coin", new Vector2(-420f, 0f), new Vector2(90f, 90f), Vector4.One, Icons.Coin);
        var name = UiBuild.Text(row.SceneObject, "Name", "Upgrade " + (i + 1), 44f, new Vector2(-220f, 0f), new Vector2(260f, 80f));
        name.Color = ink;
        var bar = UiBuild.Slider(row.SceneObject, "Bar", new Vector2(90f, 0f), new Vector2(300f, 36f), 0f, 5f, new Vector4(0.9f, 0.85f, 0.8f, 1f), new Vector4(1f, 0.8f, 0.3f, 1f));
        bar.Value = 1 + i % 5;
        UiBuild.Button(row.SceneObject, "Buy", new Vector2(370f, 0f), new Vector2(180f, 90f), new Vector4(0.89f, 0.44f, 0.59f, 1f), (50 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    canvas.Add<DialSpinner>().fill = fill;
    return canvas;
}

internal sealed class DialSpinner : Behaviour
{
    public UiImage? fill;

    protected override void OnFrame()
    {
        if (fill is not null)
            fill.FillAmount = Clock.FrameTime % 1f;
    }
}

internal sealed class NullSurface : IUiSurface
{
    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<bool> outerEdges, Vector4 color) { }

    public Vector2 MeasureText(ReadOnlySpan<char> line, float pixelSize, bool bold) => new(line.Length * pixelSize * 0.5f, pixelSize);

    public void DrawText(ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelSize, Vector4 color, bool bold) { }
}

internal sealed class Spin : Behaviour
{
    protected override void OnFrame() => SceneObject.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.DeltaTime);
}
