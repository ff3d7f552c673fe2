using System.Numerics;

namespace Calendra.Engine;

/// <summary>What a tween needs from a UI rectangle. Its tweens end quietly once its object is destroyed.</summary>
public interface IRectTarget
{
    Vector2 AnchoredPosition { get; set; }

    Vector2 Size { get; set; }

    SceneObject SceneObject { get; }
}

/// <summary>What a tween needs from a UI image with a fill amount (0 empty, 1 full).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }

    SceneObject SceneObject { get; }
}

/// <summary>What a tween needs from an animation controller with weighted layers.</summary>
public interface ILayerWeightTarget
{
    float GetLayerWeight(int layer);

    void SetLayerWeight(int layer, float weight);

    SceneObject SceneObject { get; }
}
