using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// Each salon's flags, managers and event subscribers belong to its own world: the real salon
/// played by the bot ends the same whether it runs alone, stepped in turn with another salon
/// made before or after it, or on a thread of its own beside another salon on another thread.
/// </summary>
public class TwoSalonsTests
{
    // Long enough for the first salon to be finished and the next one loaded (a level change
    // re-subscribes the spawner, the step that used to go wrong).
    private const float PlayMinutes = 6f;
    private const int Frames = (int)(PlayMinutes * 60 * 60);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_salon_stepped_in_turn_with_another_ends_as_it_does_alone(bool otherMadeFirst)
    {
        var aloneA = BotPlay.Play(seed: 11, PlayMinutes);
        var aloneB = BotPlay.Play(seed: 12, PlayMinutes);
        Assert.True(aloneA.LevelsCompleted >= 1, aloneA.Summary);

        BotPlay a, b;
        if (otherMadeFirst)
        {
            b = new BotPlay(seed: 12);
            a = new BotPlay(seed: 11);
        }
        else
        {
            a = new BotPlay(seed: 11);
            b = new BotPlay(seed: 12);
        }
        using (a)
        using (b)
        {
            for (int i = 0; i < Frames; i++)
            {
                a.Frames(1);
                b.Frames(1);
            }
            Assert.Equal(aloneA, a.Result());
            Assert.Equal(aloneB, b.Result());
        }
    }

    [Fact]
    public void Salons_on_two_threads_at_once_end_as_they_do_alone()
    {
        var alone = new[] { BotPlay.Play(seed: 11, PlayMinutes), BotPlay.Play(seed: 12, PlayMinutes) };
        using var start = new Barrier(2);
        var together = new BotPlay.Outcome[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            int index = t;
            threads[t] = new Thread(() =>
            {
                using var play = new BotPlay(seed: (ulong)(11 + index));
                start.SignalAndWait();
                play.Frames(Frames);
                together[index] = play.Result();
            });
            threads[t].Start();
        }
        foreach (var thread in threads)
            thread.Join();
        Assert.Equal(alone, together);
    }

    [Fact]
    public void The_static_names_read_the_world_that_runs_on_this_thread()
    {
        using var a = new BotPlay(seed: 11);
        using var b = new BotPlay(seed: 12);
        a.Frames(1);
        var levelOfA = LevelManager.CurrentLevel;
        var managerOfA = LevelManager.Instance;
        b.Frames(1);
        Assert.NotNull(levelOfA);
        Assert.NotSame(levelOfA, LevelManager.CurrentLevel);
        Assert.NotSame(managerOfA, LevelManager.Instance);
        Assert.Same(b.World, LevelManager.Instance!.World);

        // A thread that runs no world sees none, and its events have nowhere to go.
        Exception? error = null;
        bool playing = true;
        var other = new Thread(() =>
        {
            playing = GameManager.IsPlaying;
            error = Record.Exception(() => LevelManager.OnLevelLoaded += () => { });
        });
        other.Start();
        other.Join();
        Assert.False(playing);
        Assert.IsType<InvalidOperationException>(error);
    }
}
