/// <summary>Names kept for content, not scene tags: the game compares <see cref="Calendra.SceneTags"/> ("Player", capitalised), never these ("player").</summary>
public static class Tags
{
    public const string GoldAmount = "goldAmount";
    public const string LevelWonUI = "levelWonUI";
    public const string LevelLoseUI = "levelLoseUI";
    public const string Player = "player";
}
