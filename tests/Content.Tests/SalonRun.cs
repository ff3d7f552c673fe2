using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>The real salon scene built headless from the level files, with scripted input.</summary>
internal sealed class SalonRun : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ScriptedInput input;
    public readonly SalonGame.Handles scene;
    public readonly Log.LogCapture logs;

    /// <summary>The calendar time of a run that is given no clock: 2027-01-01.</summary>
    public const long FixedUnixSeconds = 1_798_761_600;

    /// <param name="store">Keys already bought in an earlier run.</param>
    /// <param name="values">Any other stored values, written last.</param>
    /// <param name="screen">The window size the game starts in (540 x 960 when null).</param>
    /// <param name="wallClock">The calendar clock the game reads; a fixed one when null, so two runs write the same save.</param>
    /// <param name="levels">The salons to play; the shipped ones when null.</param>
    public SalonRun(ulong seed = 7, int levelIndex = 0, IEnumerable<string>? store = null, int money = 0, IReadOnlyDictionary<string, int>? values = null, (int Width, int Height)? screen = null, IWallClock? wallClock = null, IReadOnlyList<LevelData>? levels = null)
    {
        host = new HeadlessHost(seed);
        host.World.Services.WallClock = wallClock ?? new FixedWallClock(FixedUnixSeconds);
        if (screen is { } size)
            host.World.Screen.Resize(size.Width, size.Height);
        World.RethrowBehaviourExceptions = true;
        World.Services.Store.SetInt(PrefsManager.LevelIndexKey, levelIndex);
        World.Services.Store.SetInt(PrefsManager.PlayerMoneyKey, money);
        foreach (var key in store ?? [])
            World.Services.Store.SetInt(key, 1);
        foreach (var (key, value) in values ?? new Dictionary<string, int>())
            World.Services.Store.SetInt(key, value);
        input = new ScriptedInput(World);
        logs = Log.Capture();
        scene = levels is null ? SalonGame.Build(World) : SalonGame.Build(World, levels);
        host.Step(1f / 60f);
    }

    public World World => host.World;

    /// <summary>This run's own counts.</summary>
    public SalonTally Tally => World.Get<SalonTally>();

    public SceneObject Player => scene.Player;

    public void Seconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
            host.Step(1f / 60f);
    }

    /// <summary>Holds the keys that walk toward a floor point until the player is within reach, or time runs out.</summary>
    public bool WalkTo(Vector3 target, float reach = 0.3f, float maxSeconds = 15f)
    {
        float limit = World.Clock.FrameTime + maxSeconds;
        while (World.Clock.FrameTime < limit)
        {
            var offset = target - Player.Position;
            offset.Y = 0f;
            if (offset.Length() <= reach)
            {
                Release();
                return true;
            }
            // The keys walk as seen on screen, which a wide window turns.
            var d = World.Get<Calendra.Player.ViewTurn>().ToScreen(new Vector2(offset.X, offset.Z));
            input.SetKey(Key.D, d.X > reach * 0.5f);
            input.SetKey(Key.A, d.X < -reach * 0.5f);
            input.SetKey(Key.W, d.Y > reach * 0.5f);
            input.SetKey(Key.S, d.Y < -reach * 0.5f);
            host.Step(1f / 60f);
        }
        Release();
        return false;
    }

    public void Release()
    {
        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D })
            input.SetKey(key, false);
        host.Step(1f / 60f);
    }

    public void Dispose()
    {
        logs.Dispose();
        host.Dispose();
    }
}
