namespace Calendra;

/// <summary>
/// The scene tags the game compares, spelt as the content sets them. A tag written twice as a
/// literal breaks a trigger silently when one side is mistyped, so both sides use these.
/// </summary>
public static class SceneTags
{
    /// <summary>The player character.</summary>
    public const string Player = "Player";

    /// <summary>Customers; doors open for them.</summary>
    public const string Customer = "Customer";

    /// <summary>A collect point's trigger.</summary>
    public const string StuffCollectSpot = "StuffCollectSpot";

    /// <summary>A station's drop trigger.</summary>
    public const string StuffDeploySpot = "StuffDeploySpot";

    /// <summary>The checkout desk's trigger.</summary>
    public const string CheckoutSpot = "CheckoutSpot";

    /// <summary>A purchasable placeholder's trigger.</summary>
    public const string EmptySpot = "EmptySpot";

    /// <summary>The spot that opens the upgrade panel.</summary>
    public const string UpgradeSpot = "UpgradeSpot";

    /// <summary>The cashier hire spot.</summary>
    public const string Cashier = "Cashier";

    /// <summary>An assistant hire pad's trigger.</summary>
    public const string AssistantSpot = "AssistantSpot";
}
