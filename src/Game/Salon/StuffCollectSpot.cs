using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>A collect point: where a picked-up supply appears, and the image that fills while one is picked up.</summary>
public class StuffCollectSpot : Behaviour
{
    private static readonly List<StuffCollectSpot> _live = [];

    public Vector3 collectPosition;
    public UiImage? collectImage;

    /// <summary>The collect position through the spot's current placement (position, rotation and scale).</summary>
    public Vector3 CollectPosition => SceneObject.TransformPoint(collectPosition);

    public UiImage? CollectImage => collectImage;

    /// <summary>The collect points in play now (shown).</summary>
    public static IReadOnlyList<StuffCollectSpot> Live => _live;

    static StuffCollectSpot() => StaticState.OnReset(_live.Clear);

    protected override void OnEnabled() => _live.Add(this);

    protected override void OnDisabled() => _live.Remove(this);
}
