/*
 * Swaps the run's store for one whose failure the test switches on and off, then steps the salon
 * and reads which message the notice shows.
 */
using Calendra.Engine;
using Quillory.UI;

namespace Calendra.Content.Tests;

public class SaveNoticeTests
{
    /// <summary>A save that reports failing writes on demand.</summary>
    private sealed class FlakyStore : ISaveStore
    {
        private readonly MemoryStore _values = new();

        public bool Failing;

        public bool IsPersistent => true;

        public bool IsFailing => Failing;

        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => _values.SetInt(key, value);

        public bool HasKey(string key) => _values.HasKey(key);

        /// <summary>
        /// While the flag is up each key counts as pending, although SetInt still reaches the
        /// memory store.
        /// </summary>
        public bool IsPending(string key) => Failing;

        public bool RetryPending() => !Failing;

        public void Dispose() { }
    }

    [Fact]
    public void The_player_is_told_once_when_saving_stops_and_once_when_it_works_again()
    {
        using var run = new SalonRun();
        var store = new FlakyStore();
        run.World.Services.Store = store;
        var notice = run.World.FindFirst<SaveNotice>();
        Assert.NotNull(notice);
        run.Seconds(1f);
        Assert.Null(notice.Showing);

        store.Failing = true;
        run.Seconds(0.1f);
        Assert.Equal(SaveNotice.FailingText, notice.Showing);
        // It stays while saving fails, paused or not.
        run.World.Clock.TimeScale = 0f;
        run.Seconds(20f);
        Assert.Equal(SaveNotice.FailingText, notice.Showing);

        store.Failing = false;
        run.Seconds(0.1f);
        Assert.Equal(SaveNotice.SavingAgainText, notice.Showing);
        // The time scale is still zero, so the message has to run out on time that the pause does
        // not stop. The 0.1 seconds already stepped are the margin.
        run.Seconds(SaveNotice.SavingAgainSeconds);
        Assert.Null(notice.Showing);
    }
}
