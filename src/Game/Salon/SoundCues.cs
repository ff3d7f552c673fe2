using Calendra.Engine;

namespace Calendra;

/// <summary>What was bought, for its flourish.</summary>
public enum PurchaseKind
{
    Placeholder,
    Upgrade,
    Cashier,
}

/// <summary>A clip's place in the mix: its loudness over its loudest 100 ms, in LUFS, as its cue plays it.</summary>
public readonly record struct CueLevel(string Clip, float Lufs);

/// <summary>
/// The game's moments, as sounds on its world's audio. Each cue decides its own pitch
/// and keeps busy moments from machine-gunning: a streak of pick-ups climbs a major scale and
/// starts again after a pause; coins, collections, purchases and doors are spaced out by a
/// minimum gap, and coins vary their pitch. Times are the world's unscaled time (a level's end
/// sting must still come when the game is frozen); the pitch variation has its own random, so
/// sound never changes what the game draws from <c>world.Random</c>. A cue allocates nothing.
/// Each world keeps its own streaks, gaps and waiting sting (<c>world.Get&lt;SoundCues&gt;()</c>), and
/// its variation starts from the same seed, so a run sounds the same however many came before it.
/// </summary>
public sealed class SoundCues : IPerWorld<SoundCues>
{
    /// <summary>
    /// The mix, by design: K-weighted loudness over each clip's loudest 100 ms as its cue
    /// plays it. The completed sting stands clear of everything (5 dB over the purchases, 8 over
    /// the collect chime, 10 and more over the small sounds); the failed sting, heard after
    /// giving a salon up, is 3 dB softer: news, not a fanfare. The paying tick sits far under the
    /// coin, because it repeats eight times a second for as long as the player pays. The
    /// clips' volumes are worked out from this table when the clips are made, and the whole
    /// mix is then raised by <see cref="MixGainDb"/> in front of the device's limiter.
    /// </summary>
    public static IReadOnlyList<CueLevel> Mix { get; } =
    [
        new("level-completed", -15f),
        new("level-failed", -18f),
        new("placeholder-bought", -20f),
        new("upgrade-bought", -20f),
        new("cashier-hired", -20f),
        new("coins-collected", -23f),
        new("coin", -25f),
        new("pick-up", -25.5f),
        new("set-down", -25.5f),
        new("door", -27f),
        new("paying-tick", -36f),
    ];

    /// <summary>The music's loudness, integrated over its loop, under the effects and before the lift below.</summary>
    public const float MusicLufs = -31f;

    /// <summary>The lift of the whole mix before the limiter (ceiling -1 dBFS): busy play then measures about -21 LUFS.</summary>
    public const float MixGainDb = 7f;

    /// <summary>How long a purchase flourish owns the air: a level sting inside this wait plays at its end.</summary>
    public const float FlourishHold = 0.45f;

    /// <summary>How far the music dips under a sting, and how long it takes to come back after it.</summary>
    public const float StingDuckDb = -9f;

    public const float StingDuckRelease = 0.6f;

    /// <summary>A pick-up later than this after the previous one starts the climb again.</summary>
    public const float StreakPause = 1.6f;

    public const float CoinGap = 0.1f;
    public const float CollectGap = 0.25f;
    public const float PurchaseGap = 0.15f;
    public const float DoorGap = 0.3f;
    /// <summary>Paying into a placeholder ticks at most this often (8 a second), climbing while the payment runs.</summary>
    public const float PayGap = 0.125f;
    public const float RefusedGap = 0.2f;

    private const ulong VariationSeed = 0x5A105u;

    // The major scale up to the octave; the top note holds for longer streaks.
    private static readonly float[] _streakPitches = Pitches(0, 2, 4, 5, 7, 9, 11, 12);

    // Pentatonic steps, so any two coins in a row sound well together.
    private static readonly float[] _coinPitches = Pitches(0, 2, 4, 7, 9);

    private readonly World _world;
    private readonly GameRandom _variation = new(VariationSeed);
    private int _streak;
    private int _lastCoinStep;
    private double _lastPickUp, _lastCoin, _lastCollect, _lastPurchase, _lastDoor, _lastPay, _lastRefused;
    private int _payStep;
    private SoundClip? _pendingSting;
    private double _stingDue, _stingAt;
    private float _stingLength;

    private SoundCues(World world)
    {
        _world = world;
        _lastPickUp = _lastCoin = _lastCollect = _lastPurchase = _lastDoor = _lastPay = _lastRefused = double.NegativeInfinity;
        _stingAt = double.NegativeInfinity;
    }

    public static SoundCues Create(World world) => new(world);

    /// <summary>The pitch of a streak's pick-up at the given step (0 = the first).</summary>
    public static float StreakPitch(int step) => _streakPitches[Math.Clamp(step, 0, _streakPitches.Length - 1)];

    public void PickUp()
    {
        double now = Now;
        if (now - _lastPickUp > StreakPause)
            _streak = 0;
        _lastPickUp = now;
        float pitch = StreakPitch(_streak);
        if (_streak < _streakPitches.Length)
            _streak++;
        Play(SalonSounds.Shared.PickUp, pitch);
    }

    public void SetDown() => Play(SalonSounds.Shared.SetDown, 0.96f + _variation.Value * 0.08f);

    /// <summary>A pile of money landed on the desk. Piles landing together chime once.</summary>
    public void MoneyLanded()
    {
        double now = Now;
        if (now - _lastCoin < CoinGap)
            return;
        _lastCoin = now;
        // Never the same step twice running.
        int step = (_lastCoinStep + 1 + _variation.Range(0, _coinPitches.Length - 1)) % _coinPitches.Length;
        _lastCoinStep = step;
        Play(SalonSounds.Shared.CoinLanded, _coinPitches[step]);
    }

    // Up the major scale to the octave and back down, again and again: a long payment (a
    // 360-coin placeholder ticks some fifty times) runs scales instead of sitting on the top C.
    private static readonly float[] _payPitches = Pitches(0, 2, 4, 5, 7, 9, 11, 12, 11, 9, 7, 5, 4, 2);

    /// <summary>The pitch of the paying tick at the given step: up the major scale a note a tick to the octave, down again, and round.</summary>
    public static float PayPitch(int step) => _payPitches[Math.Max(step, 0) % _payPitches.Length];

    /// <summary>
    /// One coin paid into a placeholder: a soft tick that runs up and down the scale while the
    /// player stands and pays. A tick is shorter than the gap, so two never sound at once and cannot
    /// beat against each other.
    /// </summary>
    public void Paying()
    {
        double now = Now;
        if (now - _lastPay < PayGap)
            return;
        _payStep = now - _lastPay > StreakPause ? 0 : (_payStep + 1) % _payPitches.Length;
        _lastPay = now;
        Play(SalonSounds.Shared.PayingTick, PayPitch(_payStep));
    }

    /// <summary>The player picked the takings up at the desk.</summary>
    public void MoneyCollected()
    {
        double now = Now;
        if (now - _lastCollect < CollectGap)
            return;
        _lastCollect = now;
        Play(SalonSounds.Shared.CoinsCollected, 0.98f + _variation.Value * 0.04f);
    }

    /// <summary>
    /// A purchase's flourish. Hiring the cashier is also an upgrade row's purchase: the first
    /// cue of the two wins and the other falls inside the gap.
    /// </summary>
    public void Bought(PurchaseKind what)
    {
        double now = Now;
        if (now - _lastPurchase < PurchaseGap)
            return;
        _lastPurchase = now;
        var sounds = SalonSounds.Shared;
        var clip = what switch
        {
            PurchaseKind.Upgrade => sounds.UpgradeBought,
            PurchaseKind.Cashier => sounds.CashierHired,
            _ => sounds.PlaceholderBought,
        };
        Play(clip, 1f);
    }

    /// <summary>A press that cannot be paid: a dull, low knock, so the press is never met with nothing.</summary>
    public void Refused()
    {
        double now = Now;
        if (now - _lastRefused < RefusedGap)
            return;
        _lastRefused = now;
        Play(SalonSounds.Shared.SetDown, 0.55f);
    }

    /// <summary>
    /// The level's sting. The last purchase of a salon ends the level in the same moment, and
    /// two arpeggios at once smear into one: a sting that comes while a flourish has just
    /// started waits for it (<see cref="Update"/> plays it).
    /// </summary>
    public void LevelEnded(bool success)
    {
        double now = Now;
        var clip = success ? SalonSounds.Shared.LevelCompleted : SalonSounds.Shared.LevelFailed;
        if (now - _lastPurchase < FlourishHold)
        {
            _pendingSting = clip;
            _stingDue = _lastPurchase + FlourishHold;
            return;
        }
        PlaySting(clip, now);
    }

    /// <summary>Plays a sting that was waiting, once its time has come. Called every frame by the salon's audio.</summary>
    public void Update()
    {
        double now = Now;
        if (_pendingSting is null || now < _stingDue)
            return;
        var clip = _pendingSting;
        _pendingSting = null;
        PlaySting(clip, now);
    }

    /// <summary>The music's gain under the stings at a time: 1, dipping by <see cref="StingDuckDb"/> while one plays.</summary>
    public float MusicDuck(double now)
    {
        float t = (float)(now - _stingAt);
        if (!(t >= 0f) || t > _stingLength + StingDuckRelease)
            return 1f;
        float duck = Loudness.Gain(StingDuckDb);
        const float attack = 0.08f;
        if (t < attack)
            return 1f + (duck - 1f) * (t / attack);
        if (t < _stingLength)
            return duck;
        return duck + (1f - duck) * ((t - _stingLength) / StingDuckRelease);
    }

    /// <summary>A clip's designed loudness from <see cref="Mix"/>.</summary>
    public static float LevelOf(string clip)
    {
        foreach (var level in Mix)
        {
            if (level.Clip == clip)
                return level.Lufs;
        }
        throw new ArgumentException($"no level in the mix for the clip '{clip}'", nameof(clip));
    }

    private void PlaySting(SoundClip clip, double now)
    {
        _stingAt = now;
        // The sting's body; its echo tail may ring on over the music.
        _stingLength = clip.Seconds * 0.7f;
        Play(clip, 1f);
    }

    private void Play(SoundClip clip, float pitch) => _world.Services.Audio.Play(clip, SalonSounds.Shared.Volume(clip), pitch);

    public void DoorOpened()
    {
        double now = Now;
        if (now - _lastDoor < DoorGap)
            return;
        _lastDoor = now;
        Play(SalonSounds.Shared.DoorSwish, 0.92f + _variation.Value * 0.16f);
    }

    private double Now => _world.Clock.UnscaledTimeAsDouble;

    private static float[] Pitches(params ReadOnlySpan<int> semitones)
    {
        var pitches = new float[semitones.Length];
        for (int i = 0; i < pitches.Length; i++)
            pitches[i] = Synth.Ratio(semitones[i]);
        return pitches;
    }
}
