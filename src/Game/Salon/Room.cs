using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>A purchasable room: grows in when bought, appears at once when restored.</summary>
public class Room : Behaviour, IProperty
{
    private Action? _grown;
    private readonly List<Shape> _heldSolids = [];

    public EaseCurve? activateEasing;

    private const float GrowDuration = 0.2f;


    /// <summary>Raised when any room has finished growing in after its purchase (not on a restore).</summary>
    public static event Action? OnAllActivated
    {
        add => SalonSession.Current.AllRoomsActivated += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllRoomsActivated -= value;
        }
    }

    public void Activate(bool firstActivation)
    {
        if (!firstActivation)
        {
            SceneObject.SetActive(true);
            return;
        }
        SceneObject.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        // The floor is baked on the announcement, then anyone the room grew around steps out.
        GrowClearance.Hold(SceneObject, _heldSolids);
        _grown ??= () =>
        {
            GrowClearance.Release(_heldSolids);
            SalonSession.Of(World).AllRoomsActivated?.Invoke();
            GrowClearance.Clear(SceneObject);
        };
        var grow = Juice.PopIn(SceneObject, Vector3.One, 0f, GrowDuration).OnComplete(_grown);
        if (activateEasing is not null)
            grow.SetEase(activateEasing);
    }

    public void Deactivate() => SceneObject.SetActive(false);
}
