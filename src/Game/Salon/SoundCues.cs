using Calendra.Engine;

namespace Calendra;

/// <summary>What was bought, for its flourish.</summary>
public enum PurchaseKind
{
    Placeholder,
    Upgrade,
    Cashier,
}

/// <summary>
/// The game's moments, as sounds on the running world's audio. Each cue decides its own pitch
/// and keeps busy moments from machine-gunning: a streak of pick-ups climbs a major scale and
/// starts again after a pause; coins, collections, purchases and doors are spaced out by a
/// minimum gap, and coins vary their pitch. Times are the world's frame time; the pitch
/// variation has its own random, so sound never changes what the game draws from
/// <c>world.Random</c>. A cue allocates nothing. State is per world (reset with the statics).
/// </summary>
public static class SoundCues
{
    /// <summary>A pick-up later than this after the previous one starts the climb again.</summary>
    public const float StreakPause = 1.6f;

    public const float CoinGap = 0.1f;
    public const float CollectGap = 0.25f;
    public const float PurchaseGap = 0.15f;
    public const float DoorGap = 0.3f;
    public const float RefusedGap = 0.2f;
    /// <summary>Paying into a placeholder ticks at most this often, climbing while the payment runs.</summary>
    public const float PayGap = 0.09f;

    private const ulong VariationSeed = 0x5A105u;

    // The major scale up to the octave; the top note holds for longer streaks.
    private static readonly float[] _streakPitches = Pitches(0, 2, 4, 5, 7, 9, 11, 12);

    // Pentatonic steps, so any two coins in a row sound well together.
    private static readonly float[] _coinPitches = Pitches(0, 2, 4, 7, 9);

    private static readonly GameRandom _variation = new(VariationSeed);
    private static int _streak;
    private static int _lastCoinStep;
    private static float _lastPickUp, _lastCoin, _lastCollect, _lastPurchase, _lastDoor, _lastPay, _lastRefused;
    private static int _payStep;

    static SoundCues()
    {
        Reset();
        StaticState.OnReset(Reset);
    }

    /// <summary>The pitch of a streak's pick-up at the given step (0 = the first).</summary>
    public static float StreakPitch(int step) => _streakPitches[Math.Clamp(step, 0, _streakPitches.Length - 1)];

    public static void PickUp()
    {
        if (!TryNow(out var audio, out float now))
            return;
        if (now - _lastPickUp > StreakPause)
            _streak = 0;
        _lastPickUp = now;
        float pitch = StreakPitch(_streak);
        if (_streak < _streakPitches.Length)
            _streak++;
        audio.Play(SalonSounds.Shared.PickUp, 0.5f, pitch);
    }

    public static void SetDown()
    {
        if (TryNow(out var audio, out _))
            audio.Play(SalonSounds.Shared.SetDown, 0.6f, 0.96f + _variation.Value * 0.08f);
    }

    /// <summary>A pile of money landed on the desk. Piles landing together chime once.</summary>
    public static void MoneyLanded()
    {
        if (!TryNow(out var audio, out float now) || now - _lastCoin < CoinGap)
            return;
        _lastCoin = now;
        // Never the same step twice running.
        int step = (_lastCoinStep + 1 + _variation.Range(0, _coinPitches.Length - 1)) % _coinPitches.Length;
        _lastCoinStep = step;
        audio.Play(SalonSounds.Shared.CoinLanded, 0.4f, _coinPitches[step]);
    }

    /// <summary>One coin paid into a placeholder: a soft tick that climbs while the player stands and pays.</summary>
    public static void Paying()
    {
        if (!TryNow(out var audio, out float now) || now - _lastPay < PayGap)
            return;
        _payStep = now - _lastPay > StreakPause ? 0 : Math.Min(_payStep + 1, 24);
        _lastPay = now;
        audio.Play(SalonSounds.Shared.CoinLanded, 0.18f, 0.9f * MathF.Pow(2f, _payStep / 24f));
    }

    /// <summary>The player picked the takings up at the desk.</summary>
    public static void MoneyCollected()
    {
        if (!TryNow(out var audio, out float now) || now - _lastCollect < CollectGap)
            return;
        _lastCollect = now;
        audio.Play(SalonSounds.Shared.CoinsCollected, 0.6f, 0.98f + _variation.Value * 0.04f);
    }

    /// <summary>
    /// A purchase's flourish. Hiring the cashier is also an upgrade row's purchase: the first
    /// cue of the two wins and the other falls inside the gap.
    /// </summary>
    public static void Bought(PurchaseKind what)
    {
        if (!TryNow(out var audio, out float now) || now - _lastPurchase < PurchaseGap)
            return;
        _lastPurchase = now;
        var sounds = SalonSounds.Shared;
        var clip = what switch
        {
            PurchaseKind.Upgrade => sounds.UpgradeBought,
            PurchaseKind.Cashier => sounds.CashierHired,
            _ => sounds.PlaceholderBought,
        };
        audio.Play(clip, 0.7f, 1f);
    }

    /// <summary>A press that cannot be paid: a dull, low knock, so the press is never met with nothing.</summary>
    public static void Refused()
    {
        if (!TryNow(out var audio, out float now) || now - _lastRefused < RefusedGap)
            return;
        _lastRefused = now;
        audio.Play(SalonSounds.Shared.SetDown, 0.7f, 0.55f);
    }

    public static void LevelEnded(bool success)
    {
        if (TryNow(out var audio, out _))
            audio.Play(success ? SalonSounds.Shared.LevelCompleted : SalonSounds.Shared.LevelFailed, 0.8f, 1f);
    }

    public static void DoorOpened()
    {
        if (!TryNow(out var audio, out float now) || now - _lastDoor < DoorGap)
            return;
        _lastDoor = now;
        audio.Play(SalonSounds.Shared.DoorSwish, 0.35f, 0.92f + _variation.Value * 0.16f);
    }

    private static bool TryNow(out IAudio audio, out float now)
    {
        var world = World.Current;
        if (world is null)
        {
            audio = null!;
            now = 0f;
            return false;
        }
        audio = world.Services.Audio;
        now = world.Clock.FrameTime;
        return true;
    }

    private static float[] Pitches(params ReadOnlySpan<int> semitones)
    {
        var pitches = new float[semitones.Length];
        for (int i = 0; i < pitches.Length; i++)
            pitches[i] = Synth.Ratio(semitones[i]);
        return pitches;
    }

    private static void Reset()
    {
        _variation.SetSeed(VariationSeed);
        _streak = 0;
        _lastCoinStep = 0;
        _lastPickUp = _lastCoin = _lastCollect = _lastPurchase = _lastDoor = _lastPay = _lastRefused = float.NegativeInfinity;
        _payStep = 0;
    }
}
