using System.Numerics;
using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// Tween frame cost. Running: one frame of a world with 10,000 endless yoyo moves. Churn: a
/// frame that starts 100 short tweens (and a sequence) which finish within it, with the pools
/// warm. The goal for both is 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const float FrameSeconds = 1f / 60f;
    private const int RunningCount = 10_000;
    private const int ChurnCount = 100;

    private HeadlessHost _host = null!;
    private SceneObject[] _objects = [];
    private Action _onDone = null!;
    private int _frame;
    private int _completed;

    [GlobalSetup(Target = nameof(StepWithTenThousandRunning))]
    public void SetupRunning()
    {
        _host = new HeadlessHost();
        _objects = new SceneObject[RunningCount];
        for (int i = 0; i < RunningCount; i++)
        {
            var obj = _host.World.CreateObject("mover");
            obj.Position = new Vector3(i % 100, 0f, i / 100);
            obj.TweenMoveBy(new Vector3(0f, 1f + i % 3, 0f), 0.5f + i % 7 * 0.1f)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopKind.Yoyo);
            _objects[i] = obj;
        }
        _host.StepFrames(10, FrameSeconds);
    }

    [GlobalSetup(Target = nameof(StartAndFinishHundredPerFrame))]
    public void SetupChurn()
    {
        _host = new HeadlessHost();
        _objects = new SceneObject[ChurnCount];
        for (int i = 0; i < ChurnCount; i++)
            _objects[i] = _host.World.CreateObject("popper");
        _onDone = () => _completed++;
        for (int i = 0; i < 100; i++)
            StartAndFinishHundredPerFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepWithTenThousandRunning() => _host.World.Step(FrameSeconds);

    [Benchmark]
    public int StartAndFinishHundredPerFrame()
    {
        var world = _host.World;
        _frame++;
        // Each lasts under a frame, so it starts and finishes inside this step.
        for (int i = 0; i < ChurnCount - 2; i++)
        {
            _objects[i].TweenMove(new Vector3(_frame % 5, i, 0f), FrameSeconds * 0.5f)
                .SetEase(Ease.OutBack)
                .OnComplete(_onDone);
        }
        world.Tweens.Sequence()
            .Append(_objects[^2].TweenScale(1.2f, FrameSeconds * 0.25f))
            .Join(_objects[^1].TweenRotateBy(new Vector3(0f, 30f, 0f), FrameSeconds * 0.25f))
            .AppendCallback(_onDone);
        world.Step(FrameSeconds);
        return _completed;
    }
}
