/// <summary>Entries of the spawner's asset list that the game itself asks for.</summary>
public static class SpawnableIndex
{
    public const int HealEffect = 0;
    public const int LoseHealthEffect = 1;
}
