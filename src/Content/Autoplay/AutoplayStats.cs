namespace Calendra.Content.Autoplay;

/// <summary>What an autoplay run did, read at exit for the run's report.</summary>
public sealed class AutoplayStats
{
    public int CustomersServed { get; internal set; }

    public int MoneyAtStart { get; internal set; }

    public int PlaceholdersBought { get; internal set; }

    public int LevelsCompleted { get; internal set; }

    public int UpgradesBought { get; internal set; }

    public int TargetsDropped { get; internal set; }

    public int LogErrors { get; internal set; }

    public int LogWarnings { get; internal set; }
}
