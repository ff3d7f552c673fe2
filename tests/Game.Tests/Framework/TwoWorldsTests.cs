/*
 * Builds two small salons in one process and drives them in alternation, to show that state
 * reached through a world stays in that world. Each Salon owns a host, a recording audio device, a
 * wallet and a particle effect, and its constructor seeds the store before the wallet is added.
 * The test then interleaves steps and calls on both and compares tallies, settings, bursts and
 * recorded pitches. The pitch checks read recordings by position, so adding or moving a cue call
 * changes what they compare.
 */
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

/// <summary>Two salons alive in one process, stepped in turn, each keep their own run.</summary>
public class TwoWorldsTests
{
    private sealed class Salon : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly RecordingAudio audio = new();
        public readonly PlayerEconomy wallet;
        public readonly ParticleEffect sparkles;

        public Salon(int money)
        {
            var world = host.World;
            // Audio and stored money go in before the wallet is added, so the step at the end
            // starts it on this salon's own amount.
            world.Services.Audio = audio;
            world.Services.Store.SetInt(PrefsManager.PlayerMoneyKey, money);
            var ui = world.CreateObject("UI").Add<UIManager>();
            ui.gameUI = FrameworkScene.Panel<GameUI>(UiBuild.Canvas(world), "Game");
            wallet = world.CreateObject("Wallet").Add<PlayerEconomy>();
            var fx = world.CreateObject("Sparkles");
            // Inactive while it is put together, so both components wake with BurstCount already
            // at 30.
            fx.SetActive(false);
            fx.Add<ReducedMotionParticles>();
            sparkles = fx.Add<ParticleEffect>();
            sparkles.BurstCount = 30;
            fx.SetActive(true);
            host.Step();
        }

        public World World => host.World;

        /// <summary>
        /// Takes the newest recording of the clip; the index throws if this salon has not played
        /// it.
        /// </summary>
        public float LastPitch(SoundClip clip) => audio.Of(clip)[^1].Pitch;

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_keep_their_own_tally_settings_and_sound_cues()
    {
        using var first = new Salon(money: 100);
        using var second = new Salon(money: 40);
        var sounds = SalonSounds.Shared;

        // The wallets spend in turn; each world counts only its own.
        first.host.Step();
        Assert.True(first.wallet.Purchase(30));
        second.host.Step();
        Assert.True(second.wallet.Purchase(5));
        first.host.Step();
        Assert.True(first.wallet.Purchase(20));
        var (firstTally, secondTally) = (first.World.Get<SalonTally>(), second.World.Get<SalonTally>());
        // 30 + 20 makes 50 for the first world; a shared tally would read 55 in both.
        Assert.Equal((100, 50L), (firstTally.MoneyAtStart, firstTally.MoneySpent));
        Assert.Equal((40, 5L), (secondTally.MoneyAtStart, secondTally.MoneySpent));

        // Reduced motion and a quieter volume in the first world leave the second as it was.
        first.World.Get<UserSettings>().SetReducedMotion(true);
        first.World.Get<UserSettings>().SetVolume(0.5f);
        first.host.Step();
        second.host.Step();
        Assert.Equal(10, first.sparkles.BurstCount);
        Assert.Equal(30, second.sparkles.BurstCount);
        Assert.Equal(VolumeCurve.Gain(0.5f), first.audio.Volume, 4);
        Assert.Equal(1f, second.audio.Volume);
        Assert.Equal(1, first.World.Services.Store.GetInt(UserSettings.ReducedMotionKey));
        Assert.False(second.World.Services.Store.HasKey(UserSettings.ReducedMotionKey));
        Assert.False(second.World.Get<UserSettings>().ReducedMotion);

        // A streak of pick-ups climbs in the first world; the second's first pick-up starts low.
        var firstCues = first.World.Get<SoundCues>();
        var secondCues = second.World.Get<SoundCues>();
        for (int i = 0; i < 3; i++)
            firstCues.PickUp();
        secondCues.PickUp();
        // Streak numbers count from zero, so the third pick-up has the pitch of 2.
        Assert.Equal(SoundCues.StreakPitch(2), first.LastPitch(sounds.PickUp));
        Assert.Equal(SoundCues.StreakPitch(0), second.LastPitch(sounds.PickUp));

        // Each world's pitch variation starts from the same seed, whatever the other drew.
        firstCues.SetDown();
        firstCues.SetDown();
        secondCues.SetDown();
        Assert.Equal(first.audio.Of(sounds.SetDown)[0].Pitch, second.LastPitch(sounds.SetDown));
        // Two draws in one world differ, which shows the pitch does vary and the equality above is
        // not just a constant.
        Assert.NotEqual(first.audio.Of(sounds.SetDown)[0].Pitch, first.LastPitch(sounds.SetDown));
    }
}
