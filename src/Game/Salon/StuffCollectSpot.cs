using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>A collect point: where a picked-up supply appears, and the image that fills while one is picked up.</summary>
public class StuffCollectSpot : Behaviour
{
    public Vector3 collectPosition;
    public UiImage? collectImage;

    /// <summary>The collect position through the spot's current placement (position, rotation and scale).</summary>
    public Vector3 CollectPosition => SceneObject.TransformPoint(collectPosition);

    public UiImage? CollectImage => collectImage;

    protected override void OnEnabled() => World.Get<SalonFloor>().Add(this);

    protected override void OnDisabled() => World.Get<SalonFloor>().Remove(this);
}
