namespace Calendra;

/// <summary>The object pools the salon takes from, by the tag the content gives each pool.</summary>
public static class PoolTags
{
    /// <summary>Money piles that jump onto the desk's counter.</summary>
    public const string Money = "money";

    /// <summary>Coin icons that fly to the coin counter.</summary>
    public const string MoneyUI = "moneyUI";

    /// <summary>Supplies picked up at the shelves.</summary>
    public const string Stuff = "stuff";

    public const string Customer = "customer";
}
