using System.Numerics;
using BenchmarkDotNet.Attributes;
using Calendra.Content.Templates;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// One frame of a HUD of 60 UI elements (layout and pointer routing, with the pointer moving,
/// pressing, dragging the joystick and releasing over a cycle); the goal is 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private ScriptedInput _input = null!;
    private Joystick _joystick = null!;
    private int _frame;
    private int _clicks;

    public int Elements { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        _input = new ScriptedInput(world);
        var canvas = UiBuild.Canvas(world).SceneObject;
        _joystick = UiBuild.Joystick(canvas); // area, ring, handle: 3
        var top = UiBuild.Rect(canvas, "top", new Vector2(0, -100), new Vector2(1000, 200), anchor: new Vector2(0.5f, 1f)); // 1
        UiBuild.Text(top.SceneObject, "level", "Level 1", 60, new Vector2(-300, 0), new Vector2(300, 100)); // 1
        UiBuild.Text(top.SceneObject, "coins", "120", 60, new Vector2(300, 0), new Vector2(300, 100)); // 1
        UiBuild.Image(top.SceneObject, "coin", new Vector2(160, 0), new Vector2(80, 80), Vector4.One, Icons.Coin); // 1
        var panel = UiBuild.Rect(canvas, "upgrades", new Vector2(0, 300), new Vector2(900, 1200)); // 1
        for (int i = 0; i < 9; i++)
        {
            var row = UiBuild.Rect(panel.SceneObject, "row" + i, new Vector2(0, 500 - i * 120), new Vector2(850, 100)); // 9
            UiBuild.Text(row.SceneObject, "name", "Speed", 40, new Vector2(-300, 0), new Vector2(200, 80)); // 9
            UiBuild.Slider(row.SceneObject, "bar", new Vector2(0, 0), new Vector2(300, 40), 0, 5, Vector4.One, Vector4.One); // 18
            var button = UiBuild.Button(row.SceneObject, "buy", new Vector2(320, 0), new Vector2(160, 80), Vector4.One, label: "50"); // 18
            button.OnClick += () => _clicks++;
        }
        var list = new List<UiRect>();
        canvas.GetAllInChildren(list, includeInactive: true);
        Elements = list.Count - 1; // not the canvas itself
        if (Elements < 60)
            throw new InvalidOperationException($"expected about 60 elements, built {Elements}");
        bool dragged = false;
        for (int i = 0; i < 600; i++)
        {
            Frame();
            dragged |= _joystick.Direction != Vector2.Zero;
        }
        if (_clicks == 0 || !dragged)
            throw new InvalidOperationException("the pointer script missed the buttons or the joystick");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A 60-frame cycle: 20 frames hovering over the rows, a press on the joystick area
        // dragged for 20 frames, released, then taps on a buy button.
        int phase = _frame++ % 60;
        Vector2 pointer;
        bool down;
        if (phase < 20)
        {
            pointer = new Vector2(100 + phase * 10, 300 + phase * 15);
            down = false;
        }
        else if (phase < 40)
        {
            pointer = new Vector2(270 + (phase - 20) * 4, 850 - (phase - 20) * 3);
            down = true;
        }
        else
        {
            pointer = new Vector2(430, 250);
            down = phase % 4 == 0;
        }
        _input.SetPointer(pointer, down);
        _host.Step(1f / 60f);
    }
}
