using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// The floor pad that hires assistants ("Assistant"). The wallet pays into it, like a
/// placeholder, while the player stands still on it; each paid-off price brings out the next
/// of the salon's assistants, and the next hire costs twice the last. The number hired is
/// remembered under the pad's own key, so a salon's assistants are back at the next start;
/// after the last one the pad goes.
/// </summary>
public class AssistantHire : Behaviour
{
    public const string SpotTag = SceneTags.AssistantSpot;
    public const int MaxHires = 3;

    /// <summary>The first hire's price; each further hire doubles it.</summary>
    public int price;
    public string prefsKey = "";
    public UiText? priceText;

    /// <summary>The salon's assistants, hidden until hired, in the order they are hired.</summary>
    public List<Assistant> assistants = [];

    private int _hired;
    private int _remaining;

    public int Hired => _hired;

    /// <summary>What is still to pay for the next hire.</summary>
    public int Remaining => _remaining;

    public static int PriceOf(int basePrice, int hired) =>
        (int)Math.Min(int.MaxValue, (long)basePrice << Math.Clamp(hired, 0, 30));

    public void Purchase(int amount)
    {
        if (_hired >= MaxHires)
            return;
        _remaining -= amount;
        if (_remaining <= 0)
            Hire();
        ShowPrice();
    }

    protected override void OnCreated()
    {
        var store = World.Services.Store;
        int stored = store.GetInt(prefsKey);
        int limit = Math.Min(MaxHires, assistants.Count);
        _hired = Math.Clamp(stored, 0, limit);
        if (_hired != stored)
        {
            Log.Warning($"The save's {prefsKey} is {stored}, outside 0..{limit}; using {_hired}.");
            store.SetInt(prefsKey, _hired);
        }
        for (int i = 0; i < assistants.Count; i++)
            assistants[i].SceneObject.SetActive(i < _hired);
        _remaining = PriceOf(price, _hired);
        ShowPrice();
        if (_hired >= limit)
            SceneObject.SetActive(false);
    }

    private void Hire()
    {
        var assistant = _hired < assistants.Count ? assistants[_hired] : null;
        _hired++;
        World.Services.Store.SetInt(prefsKey, _hired);
        World.Get<SalonTally>().AssistantHired();
        if (assistant is not null)
        {
            // Out of the pad, onto the floor: the first job is chosen on its next look.
            assistant.SceneObject.Position = SceneObject.Position;
            assistant.SceneObject.SetActive(true);
        }
        GameManager.GameSettings?.EmptyAreaActivateFx.PlayFX(SceneObject.Position + new Vector3(0f, 0.75f, 0f));
        GameServices.HapticsOf(World).Play(HapticPreset.SoftImpact);
        World.Get<SoundCues>().Bought(PurchaseKind.Upgrade);
        _remaining = PriceOf(price, _hired);
        if (_hired >= Math.Min(MaxHires, assistants.Count))
            SceneObject.SetActive(false);
    }

    private void ShowPrice()
    {
        if (priceText is not null)
            priceText.Text = NumberText.Price(Math.Max(0, _remaining));
    }
}
