using Calendra.Engine;

namespace Calendra;

/// <summary>The floor spot that offers to hire a cashier. Once the cashier is hired it is gone for good.</summary>
public class Cashier : Behaviour
{
    public void Hire() => SceneObject.SetActive(false);

    protected override void OnCreated()
    {
        if (World.Services.Store.GetInt(CheckoutSpot.CashierPrefKey) > 0)
            SceneObject.SetActive(false);
    }
}
