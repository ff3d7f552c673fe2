namespace Calendra.Engine;

/// <summary>
/// Runs a world without a window: tests and the headless program step it with exact frame
/// times. The screen is virtual (540 x 960 unless told otherwise). Nothing here sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(ulong seed = 1, int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        World = new World(seed);
        World.Screen.Resize(screenWidth, screenHeight);
    }

    public World World { get; }

    /// <summary>The frame length used when none is given: one frame at the target rate.</summary>
    public float FrameSeconds => World.Clock.TargetFrameSeconds;

    public void Step() => World.Step(FrameSeconds);

    public void Step(float deltaSeconds) => World.Step(deltaSeconds);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            World.Step(FrameSeconds);
    }

    public void StepFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++)
            World.Step(deltaSeconds);
    }

    /// <summary>Steps whole frames until at least the given seconds of real time have passed.</summary>
    public void StepSeconds(float seconds, float? frameSeconds = null)
    {
        float dt = frameSeconds ?? FrameSeconds;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(frames, dt);
    }

    /// <summary>Steps frames one fixed step long, so each runs exactly one fixed step.</summary>
    public void StepFixed(int steps)
    {
        for (int i = 0; i < steps; i++)
            World.Step(World.Clock.FixedDeltaTime);
    }

    public void Dispose() => World.Dispose();
}
