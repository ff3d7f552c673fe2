using Calendra.Engine;

namespace Calendra.Game.Tests.Salon;

public class LedgerTests
{
    [Fact]
    public void Takings_fall_into_their_minute_and_the_ring_forgets_after_thirty()
    {
        using var world = new World();
        var books = world.Get<SalonLedger>();
        books.Open(100.0);
        books.Took(null, 10, 100.0);
        books.Took(null, 15, 159.9);
        books.Took(null, 7, 160.0);
        Assert.Equal(7, books.TakenInMinute(0, 170.0));
        Assert.Equal(25, books.TakenInMinute(1, 170.0));
        Assert.Equal(0, books.TakenInMinute(2, 170.0));
        Assert.Equal(25, books.BestMinute);

        // Five quiet minutes later the busy minute is six back; thirty later it is gone, and
        // still the best minute.
        Assert.Equal(25, books.TakenInMinute(6, 100.0 + 6 * 60 + 1));
        books.Took(null, 3, 100.0 + 31 * 60);
        for (int ago = 1; ago < SalonLedger.Minutes; ago++)
            Assert.Equal(0, books.TakenInMinute(ago, 100.0 + 31 * 60));
        Assert.Equal(3, books.TakenInMinute(0, 100.0 + 31 * 60));
        Assert.Equal(25, books.BestMinute);

        // Minutes past the ring's length read nothing, and a long gap clears it all.
        Assert.Equal(0, books.TakenInMinute(SalonLedger.Minutes, 100.0 + 31 * 60));
        Assert.Equal(0, books.TakenInMinute(0, 100.0 + 100 * 60));
    }

    [Fact]
    public void The_rate_covers_the_last_five_minutes_and_the_running_one_and_needs_a_whole_minute()
    {
        using var world = new World();
        var books = world.Get<SalonLedger>();
        books.Open(0.0);
        Assert.Null(books.RatePerHour(59.0));
        // 10 every 10 s for the first 3 minutes, then nothing.
        for (int t = 0; t < 180; t += 10)
            books.Took(null, 10, t);
        Assert.Equal(3600, books.RatePerHour(180.0));
        // At 7:30 the window is 2:00..7:30: the third busy minute over five and a half minutes.
        Assert.Equal((int)(60 * 3600.0 / 330.0), books.RatePerHour(450.0));
        // At 9:00 it is 4:00..9:00: all quiet.
        Assert.Equal(0, books.RatePerHour(540.0));
    }

    [Fact]
    public void A_new_salon_opens_empty_books_but_keeps_the_run_tally()
    {
        using var scene = new CustomerScene(cashierHired: true);
        var station = scene.Level.SceneObject.GetInChildren<StuffDeploySpot>()!;
        Quillory.Manager.LevelManager.StartLevel();
        scene.host.StepSeconds(20f);
        var tally = scene.host.World.Get<SalonTally>();
        var books = scene.host.World.Get<SalonLedger>();
        int served = tally.CustomersServed;
        Assert.True(served >= 1, $"served {served}");
        Assert.Equal(served, books.CustomersServed);
        Assert.Equal(served * scene.chargePerCustomer, station.Takings);

        Quillory.Manager.LevelManager.Instance!.LoadLevel(false);
        Assert.Equal(0, books.CustomersServed);
        Assert.Equal(0, books.BestMinute);
        Assert.Equal(served, tally.CustomersServed);
    }
}
