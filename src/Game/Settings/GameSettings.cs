using System.Numerics;
using Quillory.Utility;

namespace Quillory.Settings;

/// <summary>Settings shared by reference: the effect of a bought placeholder and the customers' hair colours.</summary>
public class GameSettings
{
    /// <summary>The effect played where a placeholder is bought.</summary>
    public FXPlayer emptyAreaActivateFx = new();

    public List<Vector4> hairColors = [];

    public FXPlayer EmptyAreaActivateFx => emptyAreaActivateFx;

    /// <summary>One of the hair colours, uniformly; the list must hold at least one.</summary>
    public Vector4 RandomHairColor => hairColors[GameServices.World.Random.Range(0, hairColors.Count)];
}

/// <summary>The player's settings asset. Player movement keeps its own maximum speed; nothing reads this one.</summary>
public class PlayerSettings
{
    public float maxSpeed;

    public float MaxSpeed => maxSpeed;
}
