using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// A purchasable placeholder on the floor. The wallet pays into it while the player stands
/// on it; once paid off it hides for good and the property beside it (its parent's second
/// child) grows in. Only the purchase is remembered: a half-paid price starts over next run.
/// </summary>
public class EmptySpot : Behaviour, IContactListener
{
    private static readonly Vector3 _fxOffset = new(0f, 0.75f, 0f);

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
            Bought();
        if (priceText is not null)
            priceText.Text = NumberText.Price(price);
    }

    void IContactListener.OnTriggerEnter(Shape other)
    {
        if (outsideImage is not null && other.SceneObject.CompareTag("Player"))
            outsideImage.Color = triggeredColor;
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (outsideImage is not null && other.SceneObject.CompareTag("Player"))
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
        if (World.Services.Store.GetInt(prefsKey) == 1)
        {
            SceneObject.SetActive(false);
            _property.Activate(false);
        }
    }

    private void Bought()
    {
        World.Services.Store.SetInt(prefsKey, 1);
        SalonTally.PlaceholderBought();
        SceneObject.SetActive(false);
        _property?.Activate(true);
        GameManager.GameSettings?.EmptyAreaActivateFx.PlayFX(SceneObject.Position + _fxOffset);
        GameServices.Haptics.Play(HapticPreset.SoftImpact);
        SoundCues.Bought(PurchaseKind.Placeholder);
    }
}
