using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>Owns the persisted level index and reads and writes the persisted money.</summary>
public class PrefsManager : MonoSingleton<PrefsManager>
{
    public const string LevelIndexKey = "com.quillory.levelindex";
    public const string PlayerMoneyKey = "com.quillory.playermoney";

    public int levelIndex;

    /// <summary>The store of the running world; every persisted integer goes through it.</summary>
    public static IKeyValueStore Store => GameServices.Store;

    public int GetLevelIndex() => levelIndex;

    /// <summary>Stops at the top of the range rather than wrapping to a negative index.</summary>
    public void IncrementLevelIndex() => SetLevelIndex(levelIndex == int.MaxValue ? levelIndex : levelIndex + 1);

    public static int GetPlayerMoney() => Store.GetInt(PlayerMoneyKey);

    public static void SetPlayerMoney(int money) => Store.SetInt(PlayerMoneyKey, money);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Instance == this)
            Calendra.SaveRanges.Repair(Store);
        levelIndex = Store.GetInt(LevelIndexKey);
    }

    private void SetLevelIndex(int index)
    {
        levelIndex = index;
        Store.SetInt(LevelIndexKey, index);
    }
}
