/*
 * Measures the fixed cost of a frame: many behaviours that each do a tiny update, plus routines
 * that mostly wait. Setup creates both groups and steps 240 frames before timing. Spinner supplies
 * the per-frame and fixed-step work, while Idle does nothing itself and only owns the Ticker
 * routines.
 */
using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>One frame of a world full of behaviours and waiting routines; the goal is 0 B per frame.</summary>
[MemoryDiagnoser]
public class SceneBench
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Behaviours;

    [Params(1000)]
    public int Routines;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
        for (int i = 0; i < Behaviours; i++)
        {
            var obj = world.CreateObject("b" + i);
            obj.Add<Spinner>();
        }
        var owner = world.CreateObject("routines").Add<Idle>();
        // Seven different waits, from 0.5 to 1.1 s, spread the wakes over many frames; i = 9 waits
        // 0.7 s. The 4 s warm-up is long enough for even the slowest to wake several times.
        for (int i = 0; i < Routines; i++)
            owner.StartRoutine(Ticker(0.5f + i % 7 * 0.1f));
        // Warm up: first-frame calls, list growth, routine wakes.
        for (int i = 0; i < 240; i++)
            _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    /// <summary>
    /// Never ends, so the number of live routines stays constant during the measurement.
    /// </summary>
    private static IEnumerator<Wait> Ticker(float seconds)
    {
        while (true)
            yield return Wait.For(seconds);
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnFrame()
        {
            _angle += Clock.DeltaTime * 90f;
            SceneObject.LocalRotation = Rotations.FromEuler(0f, _angle, 0f);
        }

        protected override void OnFixedStep() => SceneObject.LocalPosition += new System.Numerics.Vector3(0f, 0f, 0.001f);
    }

    private sealed class Idle : Behaviour
    {
    }
}
