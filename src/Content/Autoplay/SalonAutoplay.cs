using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content.Autoplay;

/// <summary>
/// Where the bot is in its round. Every move between states happens in one place,
/// <c>SalonAutoplay.Next</c>. What moves the bot out of each:
/// <list type="bullet">
/// <item>any state but <see cref="Tapping"/>: another salon, or the placeholder it went for
/// bought, leads to <see cref="Choosing"/>; a panel with a button to tap, once the last tap's
/// pause is over, leads to <see cref="Tapping"/>; while no day is under way or a panel stays
/// open the bot holds still where it is; a target that was hidden leads to
/// <see cref="Choosing"/>, which chooses again in the same frame;</item>
/// <item><see cref="Choosing"/>: an errand chosen leads to <see cref="SteppingOut"/> (the player
/// already stands in its trigger) or <see cref="Walking"/>, and the walk sets out in the same
/// frame; with nothing to do the bot stays;</item>
/// <item><see cref="SteppingOut"/>: clear of the trigger leads to <see cref="SteppedOut"/>; a
/// lost walk sets the target aside and leads to <see cref="Choosing"/>;</item>
/// <item><see cref="SteppedOut"/>: the next frame turns back to a point inside the trigger,
/// <see cref="Walking"/>; with none the target is set aside, <see cref="Choosing"/>;</item>
/// <item><see cref="Walking"/>: at the stand point, or well inside the trigger, leads to
/// <see cref="Working"/>; a lost walk (past its deadline, stalled, no path to the goal) sets
/// the target aside and leads to <see cref="Choosing"/>;</item>
/// <item><see cref="Working"/>: the errand done there leads to <see cref="Choosing"/>;</item>
/// <item><see cref="Tapping"/>: the next frame lifts the finger and leads to <see cref="Choosing"/>.</item>
/// </list>
/// </summary>
internal enum BotState { Choosing, SteppingOut, SteppedOut, Walking, Working, Tapping }

/// <summary>
/// A bot that plays the salon through the player's own input: arrow keys to walk along
/// navigation paths and pointer taps on the panels' real buttons. It starts the day, keeps
/// the stations stocked from the shelf, takes the desk's money, buys the cheapest placeholder
/// it can afford by standing on it, spends spare money on upgrades and moves on to the next
/// salon. A target it cannot reach in a few seconds is set aside for a while.
/// </summary>
public sealed class SalonAutoplay : IInputSource, IDisposable
{
    /// <summary>
    /// An axis's key is held when it carries more than this share of the way: sin 22.5 degrees,
    /// so the four keys give the nearest of eight directions.
    /// </summary>
    private const float KeyShare = 0.38f;

    private readonly World _world;
    private readonly SceneObject _player;
    private readonly IInputSource? _inner;
    private readonly Action<LogLine> _countLog;
    private readonly Action<bool> _onLevelStopped;
    private readonly SalonParts _salon;
    private readonly ErrandChooser _errands;
    private readonly PathWalker _walker;
    private readonly PanelTapper _panels;
    private BotState _state;
    private bool _keysHeld;

    public SalonAutoplay(World world, SceneObject player, IInputSource? inner = null)
    {
        _world = world;
        _player = player;
        _inner = inner;
        _salon = new SalonParts(world, player, Stats);
        _errands = new ErrandChooser(world, _salon, Stats);
        _walker = new PathWalker(_salon);
        _panels = new PanelTapper(world, _errands, Stats);
        _countLog = CountLog;
        _onLevelStopped = success =>
        {
            if (success)
                Stats.LevelsCompleted++;
        };
        Log.AddSink(_countLog);
        SalonSession.Of(world).LevelStopped += _onLevelStopped;
        Stats.MoneyAtStart = Math.Max(PrefsManager.GetPlayerMoney(), 0);
    }

    public AutoplayStats Stats { get; } = new();

    /// <summary>What the bot is after now, for a debug line or a test's message.</summary>
    public string Doing => _state is BotState.Choosing or BotState.Tapping || _errands.Target is null
        ? _state.ToString()
        : $"{_state} {_errands.Kind} {_errands.Target.SceneObject.Name}";

    public void Dispose()
    {
        Log.RemoveSink(_countLog);
        // The world may be gone first: its session and its subscribers went with it.
        if (_world.Peek<SalonSession>() is { } session)
            session.LevelStopped -= _onLevelStopped;
    }

    // The log is shared by every world of the process: count only this salon's lines.
    private void CountLog(LogLine line)
    {
        if (World.Current != _world)
            return;
        if (line.Level == LogLevel.Error)
            Stats.LogErrors++;
        else if (line.Level == LogLevel.Warning)
            Stats.LogWarnings++;
    }

    public void Poll(InputState state)
    {
        _inner?.Poll(state);
        double now = _world.Clock.FrameTimeAsDouble;
        bool newSalon = _salon.Refresh();
        _state = Next(_state, state, now, newSalon, out var move);
        // The walk is planned on the floor; the keys are read as seen on screen, which a wide
        // window turns a quarter.
        SetKeys(state, _world.Get<ViewTurn>().ToScreen(move));
    }

    /// <summary>The one place the bot changes state; <see cref="BotState"/> lists every move.</summary>
    private BotState Next(BotState state, InputState input, double now, bool newSalon, out Vector2 move)
    {
        move = Vector2.Zero;
        if (newSalon)
            _errands.ForgiveAll();
        if (state == BotState.Tapping)
        {
            _panels.Release(input, now);
            return BotState.Choosing;
        }

        if (newSalon)
        {
            state = BotState.Choosing;
        }
        else if (state is BotState.Walking or BotState.Working && _errands.Kind == Errand.Placeholder && !_errands.TargetLive)
        {
            Stats.PlaceholdersBought++;
            state = BotState.Choosing;
        }
        if (_panels.Ready(now) && _panels.FindButton())
        {
            _errands.Forget();
            _panels.Press(input);
            return BotState.Tapping;
        }
        if (!GameManager.IsPlaying || _panels.AnyOpen())
            return state;
        if (state != BotState.Choosing && !_errands.TargetLive)
            state = BotState.Choosing;

        var position = _player.Position;
        switch (state)
        {
            case BotState.Choosing:
                if (!_errands.Choose(now, out var goal, out bool stepOut))
                    return BotState.Choosing;
                _walker.Start(position, goal, now);
                state = stepOut ? BotState.SteppingOut : BotState.Walking;
                goto case BotState.Walking;

            case BotState.SteppingOut:
            case BotState.Walking:
                bool steppingOut = state == BotState.SteppingOut;
                if (_walker.NearGoal(position) || _errands.Reached(steppingOut, position))
                {
                    if (steppingOut)
                        return BotState.SteppedOut;
                    _errands.Arrive(now);
                    return BotState.Working;
                }
                if (!_walker.Steer(position, now, out move))
                {
                    _errands.SetAside();
                    return BotState.Choosing;
                }
                return state;

            case BotState.SteppedOut:
                if (!_errands.WalkBackIn(out var inside))
                    return BotState.Choosing;
                _walker.Start(position, inside, now);
                return BotState.Walking;

            case BotState.Working:
                return _errands.IsDone(now) ? BotState.Choosing : BotState.Working;

            default:
                return state;
        }
    }

    private void SetKeys(InputState state, Vector2 move)
    {
        // Keys the bot never held are left to whoever else is typing.
        bool any = move != Vector2.Zero;
        if (!any && !_keysHeld)
            return;
        float edge = move.Length() * KeyShare;
        state.SetKey(Key.Right, any && move.X > edge);
        state.SetKey(Key.Left, any && move.X < -edge);
        state.SetKey(Key.Up, any && move.Y > edge);
        state.SetKey(Key.Down, any && move.Y < -edge);
        _keysHeld = any;
    }
}
