using Calendra.Engine;

namespace Calendra;

/// <summary>
/// Running counts of what happened in the salon since the world started, kept by the game
/// code where each thing happens (the desk's charge, the wallet, the placeholders, the
/// upgrade rows, the customers), so a run's report tells the same story whoever played.
/// Each world keeps its own (<c>world.Get&lt;SalonTally&gt;()</c>), so a new world starts every
/// count at zero and two worlds never add to one. Plain integers: counting allocates nothing.
/// </summary>
public sealed class SalonTally : IPerWorld<SalonTally>
{
    private SalonTally()
    {
    }

    /// <summary>Customers charged at a desk.</summary>
    public int CustomersServed { get; private set; }

    /// <summary>Money the wallet held when it was created (the stored amount, clamped at zero); -1 before that.</summary>
    public int MoneyAtStart { get; private set; } = -1;

    /// <summary>Money taken into the wallet (after its cap).</summary>
    public long MoneyEarned { get; private set; }

    /// <summary>Money paid out of the wallet: placeholders and upgrades.</summary>
    public long MoneySpent { get; private set; }

    public int PlaceholdersBought { get; private set; }

    public int UpgradesBought { get; private set; }

    /// <summary>Assistants hired in this run (restored ones are not counted again).</summary>
    public int AssistantsHired { get; private set; }

    /// <summary>Supplies assistants set down on stations.</summary>
    public int AssistantDeliveries { get; private set; }

    /// <summary>Money the salon took while the game was closed and the player collected (part of <see cref="MoneyEarned"/>).</summary>
    public long OfflineEarnings { get; private set; }

    /// <summary>Customers out of the pool and on their road now.</summary>
    public int LiveCustomers { get; private set; }

    /// <summary>The most customers that were on their road at once.</summary>
    public int MaxLiveCustomers { get; private set; }

    public static SalonTally Create(World world) => new();

    internal void Served() => CustomersServed++;

    internal void WalletOpened(int money)
    {
        if (MoneyAtStart < 0)
            MoneyAtStart = money;
    }

    internal void Earned(int amount) => MoneyEarned += amount;

    internal void CollectedAway(int amount) => OfflineEarnings += amount;

    internal void Spent(int amount) => MoneySpent += amount;

    internal void PlaceholderBought() => PlaceholdersBought++;

    internal void UpgradeBought() => UpgradesBought++;

    internal void AssistantHired() => AssistantsHired++;

    internal void AssistantDelivered() => AssistantDeliveries++;

    internal void CustomerOut()
    {
        LiveCustomers++;
        if (LiveCustomers > MaxLiveCustomers)
            MaxLiveCustomers = LiveCustomers;
    }

    internal void CustomerBack() => LiveCustomers--;
}
