namespace Calendra.Content.Tests;

/// <summary>
/// The salon is a pure function of its seed: the bot plays the same game twice, across a
/// level change, and everything it leaves behind matches. The pinned fingerprint makes any
/// change to what the simulation does show up as a deliberate edit of this file.
/// </summary>
public class DeterminismTests
{
    // Game minutes: long enough for the bot to finish the first salons and play on in the next.
    private const float PlayMinutes = 12f;

    // Update only for a change that is meant to alter how the salon plays, and say so in the commit.
    private const string PinnedFingerprint = "6336A061B3C515B9";

    [Fact]
    public void The_same_seed_plays_the_same_salon_twice_across_a_level_change()
    {
        var first = Play(seed: 11);
        var second = Play(seed: 11);

        Assert.True(first.LevelsCompleted >= 1, first.Summary);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Fingerprint, second.Fingerprint);
        Assert.Equal(PinnedFingerprint, first.Fingerprint);
    }

    [Fact]
    public void Another_seed_plays_another_salon()
    {
        // Guards the fingerprint itself: if it ignored what happened, every run would match.
        Assert.NotEqual(Play(seed: 11).Fingerprint, Play(seed: 12).Fingerprint);
    }

    private static BotPlay.Outcome Play(ulong seed) => BotPlay.Play(seed, PlayMinutes);
}
