using Calendra.Engine;

namespace Calendra;

/// <summary>
/// Running counts of what happened in the salon since the world started, kept by the game
/// code where each thing happens (the desk's charge, the wallet, the placeholders, the
/// upgrade rows, the customers), so a run's report tells the same story whoever played.
/// Plain integers: counting allocates nothing. A new world starts every count at zero.
/// </summary>
public static class SalonTally
{
    static SalonTally() => StaticState.OnReset(Reset);

    /// <summary>Customers charged at a desk.</summary>
    public static int CustomersServed { get; private set; }

    /// <summary>Money the wallet held when it was created (the stored amount, clamped at zero); -1 before that.</summary>
    public static int MoneyAtStart { get; private set; } = -1;

    /// <summary>Money taken into the wallet (after its cap).</summary>
    public static long MoneyEarned { get; private set; }

    /// <summary>Money paid out of the wallet: placeholders and upgrades.</summary>
    public static long MoneySpent { get; private set; }

    public static int PlaceholdersBought { get; private set; }

    public static int UpgradesBought { get; private set; }

    /// <summary>Assistants hired in this run (restored ones are not counted again).</summary>
    public static int AssistantsHired { get; private set; }

    /// <summary>Supplies assistants set down on stations.</summary>
    public static int AssistantDeliveries { get; private set; }

    /// <summary>Money the salon took while the game was closed and the player collected (part of <see cref="MoneyEarned"/>).</summary>
    public static long OfflineEarnings { get; private set; }

    /// <summary>Customers out of the pool and on their road now.</summary>
    public static int LiveCustomers { get; private set; }

    /// <summary>The most customers that were on their road at once.</summary>
    public static int MaxLiveCustomers { get; private set; }

    internal static void Served() => CustomersServed++;

    internal static void WalletOpened(int money)
    {
        if (MoneyAtStart < 0)
            MoneyAtStart = money;
    }

    internal static void Earned(int amount) => MoneyEarned += amount;

    internal static void CollectedAway(int amount) => OfflineEarnings += amount;

    internal static void Spent(int amount) => MoneySpent += amount;

    internal static void PlaceholderBought() => PlaceholdersBought++;

    internal static void UpgradeBought() => UpgradesBought++;

    internal static void AssistantHired() => AssistantsHired++;

    internal static void AssistantDelivered() => AssistantDeliveries++;

    internal static void CustomerOut()
    {
        LiveCustomers++;
        if (LiveCustomers > MaxLiveCustomers)
            MaxLiveCustomers = LiveCustomers;
    }

    internal static void CustomerBack() => LiveCustomers--;

    private static void Reset()
    {
        CustomersServed = 0;
        MoneyAtStart = -1;
        MoneyEarned = 0;
        MoneySpent = 0;
        OfflineEarnings = 0;
        PlaceholdersBought = 0;
        UpgradesBought = 0;
        AssistantsHired = 0;
        AssistantDeliveries = 0;
        LiveCustomers = 0;
        MaxLiveCustomers = 0;
    }
}
