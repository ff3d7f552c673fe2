using Calendra;
using Calendra.Engine;
using Quillory.Manager;

namespace Quillory;

/// <summary>The root of a level template: its camera configurations and the salon pieces found under it.</summary>
public class Level : Behaviour
{
    public List<VirtualCameraConfigs> cameraConfigs = [];

    /// <summary>The level's checkout desk: the first active one under the root, found at creation.</summary>
    public CheckoutSpot? CheckoutSpot { get; private set; }

    public CustomerSpawner? CustomerSpawner { get; private set; }

    /// <summary>The cashier hire spot. Found before it hides itself when the cashier is already hired.</summary>
    public Cashier? Cashier { get; private set; }

    protected override void OnCreated()
    {
        // The whole level is active when its root is created, and the root's hook runs before
        // any of its descendants' (the hire spot hides itself in its own).
        var root = SceneObject;
        CheckoutSpot = root.GetInChildren<CheckoutSpot>();
        CustomerSpawner = root.GetInChildren<CustomerSpawner>();
        Cashier = root.GetInChildren<Cashier>();
    }
}
