/*
 * Checks the salon's sound effects from two sides. SalonSoundTests measures the samples: length,
 * loudness as played, order in the mix, what a small speaker loses and whether quick ticks beat.
 * SoundCueTests runs scenes against a recording audio service and reads back which clips were
 * played, how often and at what pitch, after moving the player, making a purchase or calling
 * SoundCues directly. Streaks, gaps and pauses run on simulated time, so the amount stepped
 * between two actions decides what a test sees.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Player;
using Quillory.Manager;

namespace Calendra.Game.Tests.Sound;

public class SalonSoundTests
{
    private static readonly SalonSounds _sounds = SalonSounds.Shared;
    private static readonly int _rate = Synth.DefaultSampleRate;

    /// <summary>Every game sound with the lengths that suit it: blips stay short, stings take their time.</summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "pick-up", 0.05f, 0.2f },
        { "set-down", 0.08f, 0.3f },
        { "coin", 0.1f, 0.4f },
        { "paying-tick", 0.04f, 0.06f },
        { "coins-collected", 0.25f, 0.8f },
        { "placeholder-bought", 0.4f, 1.2f },
        { "upgrade-bought", 0.3f, 1f },
        { "cashier-hired", 0.4f, 1.2f },
        { "level-completed", 0.8f, 2.2f },
        { "level-failed", 0.6f, 2f },
        { "door", 0.2f, 0.6f },
    };

    /// <summary>
    /// Measures the clip with its mix volume applied, so two results compare as the player hears
    /// them, not as the clips were rendered.
    /// </summary>
    private static float Lufs(SoundClip clip) => Loudness.MaxShortTerm(_sounds.AsPlayed(clip).Samples, _rate);

    /// <summary>
    /// Fails both when the name is missing and when two clips share it, so a renamed clip shows up
    /// here first.
    /// </summary>
    private static SoundClip Clip(string name) => Assert.Single(_sounds.All, c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void EverySound_IsOfItsLength_PlaysAtItsLevelInTheMix_AndStartsAndEndsQuiet(string name, float minSeconds, float maxSeconds)
    {
        var clip = Clip(name);
        var x = clip.Samples;

        Assert.Equal(Synth.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        // The pattern also turns down NaN, which a broken filter or envelope could leave in the
        // samples, because NaN fails both comparisons.
        Assert.All(x, s => Assert.True(s is >= -1f and <= 1f));
        // The lower bound keeps a clip from being rendered faint, the upper one leaves headroom
        // below full scale.
        Assert.InRange(SoundBuilder.Peak(x), 0.5f, 0.95f);
        // The clip is loud enough to reach its level without a volume over 1.
        Assert.InRange(_sounds.Volume(clip), 0.01f, 1f);
        Assert.Equal(SoundCues.LevelOf(name), Lufs(clip), 0.3f);
        // A jump from or to silence would click.
        Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f);
    }

    [Fact]
    public void TheSet_HoldsEachSoundOnce_AndIsTheSameEveryTimeItIsMade()
    {
        // The table of lengths must name as many clips as the set holds, so a new sound needs a
        // row there as well as a level in the mix.
        Assert.Equal(Clips.Count, _sounds.All.Count);
        Assert.Equal(_sounds.All.Count, _sounds.All.Select(c => c.Name).Distinct().Count());
        // Both lists are sorted first, since the mix may name the clips in another order than the
        // set.
        Assert.Equal(_sounds.All.Select(c => c.Name).Order(), SoundCues.Mix.Select(m => m.Clip).Order());
        // A second set is rendered from nothing and compared sample by sample at the same index,
        // so both the order of the clips and anything random in their synthesis must repeat
        // exactly.
        var again = new SalonSounds();
        for (int i = 0; i < again.All.Count; i++)
            Assert.Equal(_sounds.All[i].Samples, again.All[i].Samples);
    }

    [Fact]
    public void TheMix_MeasuredFromTheClips_PutsStingsOverPurchasesOverTheChimeOverTheBlips()
    {
        float sting = Lufs(Clip("level-completed"));
        float failed = Lufs(Clip("level-failed"));
        // Taking the loudest of the group makes the margins below hold for each purchase sound;
        // the blips are treated the same way.
        float purchase = new[] { "placeholder-bought", "upgrade-bought", "cashier-hired" }.Max(n => Lufs(Clip(n)));
        float chime = Lufs(Clip("coins-collected"));
        float blip = new[] { "pick-up", "set-down", "coin", "door" }.Max(n => Lufs(Clip(n)));

        Assert.True(sting - purchase >= 4.5f, $"stings {sting:0.0} over purchases {purchase:0.0}");
        Assert.True(sting - chime >= 7.5f, $"stings {sting:0.0} over the chime {chime:0.0}");
        Assert.True(sting - blip >= 10f, $"stings {sting:0.0} over the blips {blip:0.0}");
        Assert.True(purchase > chime && chime > blip);
        // Giving up is news, not a fanfare: about 3 LU under completing, still over any purchase.
        Assert.InRange(sting - failed, 2.5f, 3.5f);
        // Needs its own check: the bounds above allow a failed sting 3.5 under completing and a
        // purchase 4.5 under it, which would leave only 1 between them.
        Assert.True(failed - purchase >= 1.5f, $"the failed sting {failed:0.0} over purchases {purchase:0.0}");
        Assert.True(Lufs(Clip("coin")) - Lufs(_sounds.PayingTick) >= 8f, "the paying tick sits far under the coin");
    }

    [Theory]
    [InlineData("set-down")]
    [InlineData("level-failed")]
    public void LowSounds_KeepTheirBody_ThroughASmallSpeaker(string name)
    {
        // A loss of 6 dB is about half the amplitude, so at least that much of the sound must lie
        // above 300 Hz.
        Assert.InRange(Loudness.HighPassLoss(Clip(name).Samples, _rate, 300f), 0f, 6f);
    }

    /// <summary>
    /// Ticks as a long payment plays them: one every gap, climbing the scale. A tick is over
    /// before the next, so nothing beats. The old way (a ringing bell every 0.1 s, half a
    /// semitone apart) is measured the same way, to show the meter sees beating.
    /// </summary>
    [Fact]
    public void PayingTicks_InARow_DoNotBeat()
    {
        // Played at pitch p a clip lasts its length divided by p, which is why the first and
        // lowest pitch of the climb is the one to test against the gap.
        var tick = _sounds.PayingTick;
        // At its lowest pitch a tick is at its longest.
        Assert.True(tick.Seconds / SoundCues.PayPitch(0) < SoundCues.PayGap, "a tick outlasts the gap to the next");
        Assert.True(SoundCues.PayGap >= 0.125f, "more than 8 ticks a second");

        // Start times of the ticks in seconds, filled while mixing and handed to the meter so that
        // it knows where the strikes fall.
        var strikes = new float[16];
        var mix = new SoundMix(_rate);
        for (int i = 0; i < strikes.Length; i++)
        {
            strikes[i] = i * SoundCues.PayGap;
            mix.Add(tick, strikes[i], _sounds.Volume(tick), SoundCues.PayPitch(i));
        }
        float now = Loudness.Wobble(mix.Samples, _rate, strikes);
        Assert.True(now < 1f, $"ticks wobble {now:0.00} dB");

        // Two decaying partials, the upper at 2.76 times the lower. At pitch 0.9 the bell rings
        // for about 0.31 s, so with a strike every 0.1 s several notes sound together.
        var bell = new SoundBuilder(_rate)
            .Add(new Tone { Frequency = Synth.Note(91), Seconds = 0.28f, Volume = 0.6f, Envelope = Envelope.Pluck(0.002f, 0.25f) })
            .Add(new Tone { Frequency = Synth.Note(91) * 2.76f, Seconds = 0.14f, Volume = 0.15f, Envelope = Envelope.Pluck(0.001f, 0.1f) })
            .Build("bell");
        var old = new SoundMix(_rate);
        for (int i = 0; i < strikes.Length; i++)
        {
            // The same array now takes the bell's times. The pitch grows by a factor of 2^(1/24) a
            // strike, half a semitone, so neighbours are close enough in frequency to beat.
            strikes[i] = i * 0.1f;
            old.Add(bell, strikes[i], 0.2f, 0.9f * MathF.Pow(2f, i / 24f));
        }
        float wobble = Loudness.Wobble(old.Samples, _rate, strikes);
        // Without this lower bound a meter that always read near zero would let the ticks pass.
        Assert.True(wobble > 2.5f, $"the old tick wobbled only {wobble:0.00} dB");
    }

}

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters to the
/// allocation count in the last test.
/// </summary>
[Collection(AllocationCounting.Name)]
public class SoundCueTests
{
    private static readonly SalonSounds _sounds = SalonSounds.Shared;
    private static readonly Vector3 _collectAt = new(5, 1, 0);
    private static readonly Vector3 _stationAt = new(-5, 0, 0);
    private static readonly Vector3 _deskAt = new(0, 1, 6);
    /// <summary>
    /// Five units or more from the shelf, the stations and the desk, so moving here takes the
    /// player off whichever spot was in use.
    /// </summary>
    private static readonly Vector3 _away = new(0, 1, 0);

    private static RecordingAudio Audio(PlayerScene s) => s.framework.audio;

    /// <summary>
    /// Pitches in the order they were played, so the last element belongs to the latest cue.
    /// </summary>
    private static List<float> Pitches(PlayerScene s, SoundClip clip) => Audio(s).Of(clip).Select(p => p.Pitch).ToList();

    [Fact]
    public void PickUpStreak_ClimbsOneStepPerSupply_AndStartsAgainAfterAPause()
    {
        using var s = new PlayerScene();
        s.CollectPoint(_collectAt);
        var station = s.Station(_stationAt);
        var second = s.Station(_stationAt + new Vector3(0, 0, 4));
        s.Host.Step();
        s.MovePlayer(_collectAt);
        // A supply takes a second, so 3.1 s brings three with a little to spare.
        s.Host.StepSeconds(3.1f);
        Assert.Equal(3, s.carrier.Stuffs.Count);

        var streak = Pitches(s, _sounds.PickUp);
        Assert.Equal([SoundCues.StreakPitch(0), SoundCues.StreakPitch(1), SoundCues.StreakPitch(2)], streak);
        Assert.True(streak[0] < streak[1] && streak[1] < streak[2]);

        // Setting one supply down makes room for another without ending the streak, so the fourth
        // pick-up takes step 3.
        s.MovePlayer(station.SceneObject.Position + new Vector3(0, 1, 0));
        Assert.Single(Audio(s).Of(_sounds.SetDown));

        // Straight back to the shelf: the next supply comes a second later and carries the climb on.
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(1.1f);
        Assert.Equal(SoundCues.StreakPitch(3), Pitches(s, _sounds.PickUp)[^1]);

        // A second station: the first is filled now and takes nothing more.
        s.MovePlayer(second.SceneObject.Position + new Vector3(0, 1, 0));
        s.MovePlayer(_away);
        // Waiting longer than StreakPause is what resets the climb; the fifth pick-up is then back
        // at step 0.
        s.Host.StepSeconds(SoundCues.StreakPause + 0.5f);
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(1.1f);
        Assert.Equal(5, Pitches(s, _sounds.PickUp).Count);
        Assert.Equal(SoundCues.StreakPitch(0), Pitches(s, _sounds.PickUp)[^1]);
    }

    [Fact]
    public void LongStreak_HoldsTheTopNote()
    {
        using var s = new PlayerScene();
        s.carrier.capacity = 12;
        // Twelve supplies at 0.2 s each take 2.4 s, just inside the 2.5 s stepped below, and go
        // well past the eight notes of the climb.
        s.carrier.collectDuration = 0.2f;
        s.CollectPoint(_collectAt);
        s.Host.Step();
        s.MovePlayer(_collectAt);
        s.Host.StepSeconds(2.5f);

        var pitches = Pitches(s, _sounds.PickUp);
        Assert.Equal(12, pitches.Count);
        // The eighth pick-up is an octave above the first, at pitch 2, and the remaining four stay
        // there.
        Assert.Equal(2f, pitches[7], 4);
        Assert.All(pitches.Skip(7), p => Assert.Equal(pitches[7], p));
    }

    [Fact]
    public void DeskMoney_ChimesOncePerLanding_NotOncePerPile_AndCollectingChimesItsOwnRun()
    {
        using var s = new PlayerScene();
        var desk = s.Desk(_deskAt, chargePerCustomer: 25, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);

        s.MovePlayer(_deskAt);
        // The collecting chime is recorded as soon as the player arrives, while the landing is
        // heard only in the time stepped next, and once for all five money points.
        Assert.Single(Audio(s).Of(_sounds.CoinsCollected));
        Assert.Empty(Audio(s).Of(_sounds.CoinLanded));
        s.Host.StepSeconds(0.6f);
        var landed = Assert.Single(Audio(s).Of(_sounds.CoinLanded));

        // The next customer's coins land on another note.
        s.MovePlayer(_away);
        s.WaitingCustomer(desk);
        // The player stands away from the desk, so the charge is made by hand and the money stays
        // there until the next visit.
        desk.Charge();
        s.Host.StepSeconds(0.6f);
        var coins = Audio(s).Of(_sounds.CoinLanded);
        Assert.Equal(2, coins.Count);
        Assert.NotEqual(landed.Pitch, coins[1].Pitch);

        // An empty desk pays nothing and sounds nothing.
        s.MovePlayer(_deskAt);
        s.MovePlayer(_away);
        s.Host.StepSeconds(1f);
        // This visit collects the second customer's money and makes the second chime; the one
        // after it finds the desk empty, so the count stays at two.
        s.MovePlayer(_deskAt);
        Assert.Equal(2, Audio(s).Of(_sounds.CoinsCollected).Count);
        s.MovePlayer(_away);
        s.Host.StepSeconds(1f);
        s.MovePlayer(_deskAt);
        Assert.Equal(2, Audio(s).Of(_sounds.CoinsCollected).Count);
    }

    /// <summary>Paying one coin a physics step into a placeholder: a tick at most every PayGap, climbing, and low again after a pause.</summary>
    [Fact]
    public void PayingIntoAPlaceholder_TicksThrottled_AndClimbsUntilAPause()
    {
        using var s = new PlayerScene();
        s.Host.StepFixed(1);
        var audio = Audio(s);
        // Drops whatever the scene sounded while starting, so that only the payment is counted.
        audio.Clear();
        var cues = s.Host.World.Get<SoundCues>();
        for (int i = 0; i < 50; i++)
        {
            cues.Paying();
            s.Host.StepFixed(1);
        }
        // PayGap is held to 0.125 s or more by another test, so the upper bound is 9 at most:
        // eight gaps in a second and one tick at the start.
        var ticks = Pitches(s, _sounds.PayingTick);
        // 50 steps of 0.02 s is a second: about one tick per PayGap, never more.
        Assert.InRange(ticks.Count, 7, (int)(1f / SoundCues.PayGap) + 1);
        Assert.Empty(Audio(s).Of(_sounds.CoinLanded));
        for (int i = 1; i < ticks.Count; i++)
            Assert.True(ticks[i] > ticks[i - 1], $"tick {i} did not climb");

        // Only a silence longer than StreakPause starts the climb again, so the next tick must
        // have the pitch of the first.
        s.Host.StepSeconds(SoundCues.StreakPause + 0.2f);
        cues.Paying();
        Assert.Equal(ticks[0], Pitches(s, _sounds.PayingTick)[^1], 4);
    }

    /// <summary>
    /// A 360-coin placeholder paid at a coin a physics step: some fifty ticks, every one on the
    /// major scale and a step from the last, so the payment runs scales instead of holding the
    /// top C for six seconds.
    /// </summary>
    [Fact]
    public void ALongPayment_RunsUpAndDownTheScale_AndNeverSitsOnTheTopNote()
    {
        using var s = new PlayerScene();
        s.Host.StepFixed(1);
        Audio(s).Clear();
        var cues = s.Host.World.Get<SoundCues>();
        for (int i = 0; i < 360; i++)
        {
            cues.Paying();
            s.Host.StepFixed(1);
        }
        // Turns a pitch ratio into semitones above the clip's own note: 1.5 gives 7.02, rounded to
        // 7, and 2 gives 12.
        var semitones = Pitches(s, _sounds.PayingTick).Select(p => (int)MathF.Round(12f * MathF.Log2(p))).ToList();
        Assert.InRange(semitones.Count, 40, 60);
        Assert.Equal([0, 2, 4, 5, 7, 9, 11, 12], semitones.Take(8));
        int[] major = [0, 2, 4, 5, 7, 9, 11, 12];
        Assert.All(semitones, n => Assert.Contains(n, major));
        // A distance of at least 1 rules out a repeated note, even where the run turns; at most 2
        // rules out a leap from the top back to the bottom.
        for (int i = 1; i < semitones.Count; i++)
            Assert.InRange(Math.Abs(semitones[i] - semitones[i - 1]), 1, 2);
        // Up and down again is 14 ticks with one top note among them, so 50 ticks reach it 4
        // times, within the limit of 5.
        Assert.InRange(semitones.Count(n => n == 12), 1, semitones.Count / 10);
    }

    [Fact]
    public void Purchases_PlayTheirFlourish_AndHiringThroughTheCashierRowPlaysOnlyTheHire()
    {
        using var s = new PlayerScene(store: new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = 500 }, level: root =>
        {
            var slot = root.CreateChild("Slot");
            var placeholder = slot.CreateChild("Placeholder");
            var spot = placeholder.Add<EmptySpot>();
            // At a price of 2 the first coin leaves the purchase unfinished and must be silent;
            // the second completes it and brings the flourish.
            spot.price = 2;
            spot.prefsKey = "spot.sound";
            slot.CreateChild("Room").Add<Room>();

            var deskObject = root.CreateChild("Desk");
            var desk = deskObject.Add<CheckoutSpot>();
            desk.cashier = deskObject.CreateChild("CashierFigure");
            desk.cashier.SetActive(false);
            root.CreateChild("HireSpot").Add<Cashier>();
        });
        s.Host.StepFixed(1);
        var audio = Audio(s);

        var placeholderSpot = s.World.FindFirst<EmptySpot>()!;
        placeholderSpot.Purchase(1);
        Assert.Empty(audio.Played);
        placeholderSpot.Purchase(1);
        Assert.Same(_sounds.PlaceholderBought, Assert.Single(audio.Played).Clip);

        s.Host.StepSeconds(0.5f);
        var panel = UIManager.CashierHireUI!;
        panel.Show();
        var rect = UiBuild.Rect(panel.SceneObject, "Row", Vector2.Zero, new Vector2(600, 120));
        var row = rect.SceneObject.Add<UpgradeCategory>();
        row.prefKey = CheckoutSpot.CashierPrefKey;
        row.price = 200;
        row.slider = UiBuild.Slider(rect.SceneObject, "Bar", Vector2.Zero, new Vector2(300, 30), 0, 1, Vector4.One, Vector4.One);
        // The hire runs as a consequence of the row's upgrade, so this one press could sound
        // twice; a single recorded clip shows that the general upgrade flourish keeps quiet.
        row.onUpgraded.Add(s.upgrades.HireCashier);
        // Removes the placeholder's flourish from the record, or the single clip expected below
        // would be two.
        audio.Clear();
        row.Upgrade();
        Assert.Same(_sounds.CashierHired, Assert.Single(audio.Played).Clip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelEnd_PlaysTheStingOfItsOutcome_Once(bool success)
    {
        using var s = new PlayerScene();
        s.Play();
        LevelManager.StopLevel(success);
        // The second stop finds the level already ended and must not sound again, whatever the
        // outcome was.
        LevelManager.StopLevel(success);

        var sting = Assert.Single(Audio(s).Played);
        Assert.Same(success ? _sounds.LevelCompleted : _sounds.LevelFailed, sting.Clip);
    }

    [Fact]
    public void Door_SwishesAsItOpens_ButCustomersInQuickSuccessionShareOneSwish()
    {
        using var host = new HeadlessHost();
        var audio = new RecordingAudio();
        host.World.Services.Audio = audio;
        var door = host.World.CreateObject("Door").Add<Door>();
        door.right = door.SceneObject.CreateChild("Right");
        door.left = door.SceneObject.CreateChild("Left");
        host.Step();

        door.Open();
        host.StepSeconds(0.1f);
        door.Open();
        Assert.Single(audio.Played);
        // Together with the 0.1 s above this puts the third opening clearly past the gap since the
        // first swish.
        host.StepSeconds(SoundCues.DoorGap);
        door.Open();
        Assert.Equal(2, audio.Of(SalonSounds.Shared.DoorSwish).Count);
    }

    [Fact]
    public void Cues_AllocateNothing()
    {
        using var host = new HeadlessHost();
        // A recorder would allocate for each cue it notes and spoil the count, so the cues play
        // into a service that keeps nothing.
        host.World.Services.Audio = new NullAudio();
        // The salon's audio runs every frame too: the waiting sting, the music's gain.
        host.World.CreateObject("Audio").Add<SalonAudio>();
        var cues = host.World.Get<SoundCues>();
        // Goes through the cues in one pass and steps for FlourishHold after the purchase, so that
        // the sting held back by it is handled within the round. It is called directly and never
        // made into a delegate, so its captured variables need no heap object.
        void Round()
        {
            cues.PickUp();
            cues.SetDown();
            cues.MoneyLanded();
            cues.MoneyCollected();
            cues.Bought(PurchaseKind.Upgrade);
            cues.LevelEnded(true);
            host.StepSeconds(SoundCues.FlourishHold);
            cues.DoorOpened();
            cues.Paying();
        }
        // One uncounted round lets allocations that happen only once, such as first-use setup,
        // fall before the measurement.
        Round();
        // The counter covers this thread alone; after it is read, 200 rounds with their frames
        // must not add a single byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Round();
            host.Step();
        }
        // The frames themselves allocate nothing in a bare world either.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
