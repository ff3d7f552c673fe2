namespace Calendra;

/// <summary>The salon's hints, by their place in the tutorial manager's list.</summary>
public static class HintNumbers
{
    /// <summary>Walk to a shelf: shown as each salon opens, hidden at the first pick-up.</summary>
    public const int Shelf = 0;

    /// <summary>The arrow to a station: shown at every pick-up, hidden when a supply is set down.</summary>
    public const int StationArrow = 1;

    /// <summary>Take the money: shown while a customer waits at the desk.</summary>
    public const int Desk = 2;
}
