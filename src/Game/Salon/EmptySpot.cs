using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// A purchasable placeholder on the floor. The wallet pays into it while the player stands
/// on it; once paid off it hides for good and the property beside it (its parent's second
/// child) grows in. The purchase is remembered under the placeholder's key, and what was paid
/// towards it so far under a key of its own, so a quit in the middle of a payment loses no money:
/// the next run asks only for the rest.
/// </summary>
public class EmptySpot : Behaviour, IContactListener
{
    /// <summary>The part already paid into a placeholder lives under this prefix and the placeholder's key.</summary>
    public const string PaidKeyPrefix = "salon.paid.";

    private static readonly Vector3 _fxOffset = new(0f, 0.75f, 0f);

    private string _paidKey = "";
    private int _paid;

    private IProperty? _property;

    public int price;
    public string prefsKey = "";
    public UiText? priceText;
    public UiImage? outsideImage;
    public Vector4 defaultColor = Vector4.One;
    public Vector4 triggeredColor = Vector4.One;

    /// <summary>Takes amount off the price; at 0 or below the placeholder is bought.</summary>
    public void Purchase(int amount)
    {
        price -= amount;
        if (price <= 0)
        {
            Bought();
        }
        else
        {
            _paid = _paid > int.MaxValue - amount ? int.MaxValue : _paid + amount;
            World.Services.Store.SetInt(_paidKey, _paid);
        }
        if (priceText is not null)
            priceText.Text = NumberText.Price(price);
    }

    void IContactListener.OnTriggerEnter(Shape other)
    {
        if (outsideImage is not null && other.SceneObject.CompareTag(SceneTags.Player))
            outsideImage.Color = triggeredColor;
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (outsideImage is not null && other.SceneObject.CompareTag(SceneTags.Player))
            outsideImage.Color = defaultColor;
    }

    protected override void OnCreated()
    {
        var parent = SceneObject.Parent;
        _property = parent is not null && parent.ChildCount > 1 ? parent.GetChild(1).Get<IProperty>() : null;
        if (_property is null)
        {
            Log.Error($"EmptySpot '{SceneObject.Name}' finds no property on its parent's second child.");
            return;
        }
        _property.Deactivate();
        var store = World.Services.Store;
        _paidKey = PaidKeyPrefix + prefsKey;
        if (store.GetInt(prefsKey) == 1)
        {
            SceneObject.SetActive(false);
            _property.Activate(false);
            return;
        }
        _paid = Math.Max(0, store.GetInt(_paidKey));
        if (_paid == 0)
            return;
        if (_paid >= price)
        {
            // Paid in full but stopped before the purchase was written: it is bought.
            using (store.Group())
            {
                store.SetInt(prefsKey, 1);
                store.SetInt(_paidKey, 0);
            }
            SceneObject.SetActive(false);
            _property.Activate(false);
            return;
        }
        price -= _paid;
        if (priceText is not null)
            priceText.Text = NumberText.Price(price);
    }

    private void Bought()
    {
        // The purchase and the end of its part payment go together (inside the payment's group).
        using (World.Services.Store.Group())
        {
            World.Services.Store.SetInt(prefsKey, 1);
            if (_paid != 0)
            {
                _paid = 0;
                World.Services.Store.SetInt(_paidKey, 0);
            }
        }
        World.Get<SalonTally>().PlaceholderBought();
        SceneObject.SetActive(false);
        _property?.Activate(true);
        GameManager.GameSettings?.EmptyAreaActivateFx.PlayFX(SceneObject.Position + _fxOffset);
        GameServices.HapticsOf(World).Play(HapticPreset.SoftImpact);
        World.Get<SoundCues>().Bought(PurchaseKind.Placeholder);
    }
}
