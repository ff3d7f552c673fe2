using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The current salon's books: what the desk took in each of the last
/// <see cref="Minutes"/> minutes of game time (a ring, so nothing grows) and the best minute
/// since the salon opened. Each station keeps its own share (<see cref="StuffDeploySpot.Takings"/>)
/// and the customers served come from <see cref="SalonTally"/>, so nothing is counted twice.
/// A salon's books open when its level loads; frozen or paused time trades nothing and adds no minutes.
/// Each world keeps its own books (<c>world.Get&lt;SalonLedger&gt;()</c>), open from game time 0 until
/// the first level loads.
/// </summary>
public sealed class SalonLedger : IPerWorld<SalonLedger>
{
    public const int Minutes = 30;

    /// <summary>How many of the last minutes the trading rate is taken over.</summary>
    public const int RateMinutes = 5;

    private readonly int[] _ring = new int[Minutes];
    private readonly SalonTally _tally;
    private long _minute;
    private double _openedAt;
    private int _servedAtOpen;

    private SalonLedger(SalonTally tally)
    {
        _tally = tally;
        Open(0.0);
    }

    /// <summary>The most the desk took in one minute of this salon (the current minute included).</summary>
    public int BestMinute { get; private set; }

    /// <summary>Customers charged in this salon.</summary>
    public int CustomersServed => _tally.CustomersServed - _servedAtOpen;

    public static SalonLedger Create(World world) => new(world.Get<SalonTally>());

    /// <summary>Starts the books of a newly loaded salon at game time <paramref name="now"/>.</summary>
    public void Open(double now)
    {
        Array.Clear(_ring);
        _minute = 0;
        _openedAt = now;
        _servedAtOpen = _tally.CustomersServed;
        BestMinute = 0;
    }

    /// <summary>Game seconds since the salon's books opened.</summary>
    public double SecondsOpen(double now) => Math.Max(now - _openedAt, 0.0);

    /// <summary>The desk took <paramref name="amount"/> from a customer served at <paramref name="station"/>.</summary>
    public void Took(StuffDeploySpot? station, int amount, double now)
    {
        if (amount <= 0)
            return;
        station?.AddTakings(amount);
        Advance(now);
        ref int slot = ref _ring[(int)(_minute % Minutes)];
        slot = (int)Math.Min((long)slot + amount, int.MaxValue);
        if (slot > BestMinute)
            BestMinute = slot;
    }

    /// <summary>What the desk took <paramref name="minutesAgo"/> minutes back (0 is the minute running now); 0 outside the ring or before the salon opened.</summary>
    public int TakenInMinute(int minutesAgo, double now)
    {
        Advance(now);
        if ((uint)minutesAgo >= Minutes || minutesAgo > _minute)
            return 0;
        return _ring[(int)((_minute - minutesAgo) % Minutes)];
    }

    /// <summary>
    /// The money per hour over the last <see cref="RateMinutes"/> minutes of play (the running
    /// minute counted for the seconds it has run); null before the salon has traded a whole minute.
    /// </summary>
    public int? RatePerHour(double now)
    {
        double open = SecondsOpen(now);
        if (open < 60.0)
            return null;
        Advance(now);
        long full = Math.Min(_minute, RateMinutes);
        long sum = 0;
        for (int i = 0; i <= full; i++)
            sum += _ring[(int)((_minute - i) % Minutes)];
        double seconds = open - _minute * 60.0 + full * 60.0;
        return (int)Math.Min(sum * 3600.0 / seconds, int.MaxValue);
    }

    /// <summary>Moves the ring on to the minute of <paramref name="now"/>, clearing the minutes passed without trade.</summary>
    private void Advance(double now)
    {
        long minute = (long)(SecondsOpen(now) / 60.0);
        if (minute <= _minute)
            return;
        if (minute - _minute >= Minutes)
            Array.Clear(_ring);
        else
            for (long m = _minute + 1; m <= minute; m++)
                _ring[(int)(m % Minutes)] = 0;
        _minute = minute;
    }
}
