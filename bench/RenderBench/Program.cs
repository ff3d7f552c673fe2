using System.Diagnostics;
using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;

// A window frame with 300 lit objects and 60 UI elements at 540 x 960, uncapped, timed with a
// Stopwatch (a GL window does not suit BenchmarkDotNet). Run under a display:
//   xvfb-run -s "-screen 0 720x1280x24" dotnet run -c Release --project bench/RenderBench
// Prints the median and 99th percentile of whole frames, then the CPU side alone (world step
// and batch building with nothing sent to GL), and the bytes allocated per frame.
int Objects = int.TryParse(Environment.GetEnvironmentVariable("BENCH_OBJECTS"), out var o) ? o : 300;
const int UiElements = 60, Warmup = 120, Frames = 600;

using var world = new World(3);
world.Clock.TargetFrameRate = 0; // uncapped: measure the frame, not the wait
var host = DesktopHost.TryOpen(world, new DesktopOptions { Title = "Calendra Salon bench", Multisampling = Environment.GetEnvironmentVariable("BENCH_MSAA") != "0" }, out var error);
if (host is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
using (host)
{
    Build(world);
    var frame = new double[Frames];
    for (int i = 0; i < Warmup; i++)
        OneFrame();
    for (int i = 0; i < Frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        OneFrame();
        frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    host.Renderer.SubmitToGpu = false;
    var cpu = new double[Frames];
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        host.Renderer.Draw(world);
        cpu[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    host.Renderer.SubmitToGpu = true;

    Console.WriteLine($"{Objects} lit objects + {UiElements} UI elements at {world.Screen.Width}x{world.Screen.Height}, {Environment.ProcessorCount} cores");
    Console.WriteLine($"draw calls (3D) {host.Renderer.DrawCalls}, vertices {host.Renderer.VerticesDrawn}");
    Console.WriteLine($"frame:    median {Percentile(frame, 0.5):0.00} ms, p99 {Percentile(frame, 0.99):0.00} ms ({1000.0 / Percentile(frame, 0.5):0} fps at the median)");
    Console.WriteLine($"cpu only: median {Percentile(cpu, 0.5):0.000} ms, p99 {Percentile(cpu, 0.99):0.000} ms");
    Console.WriteLine($"allocated in steady state: {allocated / (double)Frames:0.#} B per frame");
}
return 0;

void OneFrame()
{
    host.Update();
    host.Draw(Environment.GetEnvironmentVariable("BENCH_UI") == "0" ? null : DrawUi);
}

void DrawUi(Canvas2D ui)
{
    var ink = new Vector4(0.3f, 0.15f, 0.22f, 1f);
    Span<char> text = stackalloc char[16];
    for (int i = 0; i < UiElements; i++)
    {
        float x = 20f + i % 6 * 85f, y = 20f + i / 6 * 90f;
        switch (i % 4)
        {
            case 0:
                ui.FillRoundedRect(x, y, 78f, 40f, 12f, new Vector4(1f, 1f, 1f, 0.85f));
                i.TryFormat(text, out int n);
                ui.Text(text[..n], new Vector2(x + 39f, y + 20f), 24f, ink, HorizontalAlign.Center, TextBaseline.Middle);
                break;
            case 1:
                ui.Pie(new Vector2(x + 30f, y + 25f), 22f, (world.Clock.FrameTime + i * 0.1f) % 1f, new Vector4(0.2f, 0.6f, 0.6f, 0.9f));
                break;
            case 2:
                ui.Image(Icon.Coin, x, y, 44f, 44f, Vector4.One);
                break;
            default:
                ui.Text("Salon", new Vector2(x, y), 22f, ink);
                break;
        }
    }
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

internal sealed class Spin : Behaviour
{
    protected override void OnFrame() => SceneObject.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.DeltaTime);
}
