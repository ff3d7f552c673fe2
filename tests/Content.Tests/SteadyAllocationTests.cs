using Calendra.Content.Autoplay;
using Calendra.Player;

namespace Calendra.Content.Tests;

[Collection(AllocationCounting.Name)]
public class SteadyAllocationTests
{
    /// <summary>
    /// A salon in full swing allocates nothing from frame to frame: customers come and go,
    /// supplies are carried and set down, piles fly onto the counter and coins to the counter,
    /// which counts up through amounts it has never shown. Every placeholder is bought and the
    /// cashier and every assistant hired, so nothing left to buy builds anything; the warm-up
    /// gives the pooled copies their first turns.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_busy_finished_salon_allocates_nothing_from_frame_to_frame(int salon)
    {
        var values = new Dictionary<string, int> { [CheckoutSpot.CashierPrefKey] = 1 };
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
        {
            foreach (var entry in level.AllEntries())
            {
                if (entry.Kind == EntryKind.Placeholder)
                    values[entry.Key] = 1;
                else if (entry.Kind == EntryKind.AssistantPad)
                    values[entry.Key] = AssistantHire.MaxHires;
            }
        }
        // Past the counter's prepared texts from the first coin on.
        using var run = new SalonRun(levelIndex: salon - 1, money: 20_000, values: values);
        using var bot = new SalonAutoplay(run.World, run.Player);
        run.World.InputSource = bot;
        var wallet = run.Player.Get<PlayerEconomy>()!;
        run.Seconds(600f);

        int served = run.Tally.CustomersServed;
        int money = wallet.CurrentMoney;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Seconds(300f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        string summary = $"salon {salon}: served {run.Tally.CustomersServed - served}, earned {wallet.CurrentMoney - money}, allocated {allocated} B";
        Assert.True(run.Tally.CustomersServed - served >= 20, summary);
        Assert.True(wallet.CurrentMoney - money >= 500, summary);
        Assert.Equal(0, run.World.BehaviourExceptionCount);
        Assert.True(allocated == 0, summary);
    }
}
