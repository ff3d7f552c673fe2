/// <summary>Names kept for content. The game compares its own scene tags ("Player" and the rest), not these.</summary>
public static class Tags
{
    public const string GoldAmount = "goldAmount";
    public const string LevelWonUI = "levelWonUI";
    public const string LevelLoseUI = "levelLoseUI";
    public const string Player = "player";
}
