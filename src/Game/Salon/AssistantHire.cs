using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// The floor pad that hires assistants ("Assistant"). The wallet pays into it, like a
/// placeholder, while the player stands still on it; each paid-off price brings out the next
/// of the salon's assistants, and the next hire costs twice the last. The number hired is
/// remembered under the pad's own key and what was paid towards the next hire under
/// <c>salon.paid.</c> and that key, as a placeholder keeps its part, so a salon's assistants
/// are back at the next start and a quit in the middle of paying loses no coin. A hire ends
/// the payment: the pad takes nothing more until the player has stepped off it. After the
/// last one the pad goes.
/// </summary>
public class AssistantHire : Behaviour, IContactListener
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
    private int _paid;
    private string _paidKey = "";
    private bool _waitForStepOff;

    public int Hired => _hired;

    /// <summary>What is still to pay for the next hire.</summary>
    public int Remaining => PriceOf(price, _hired) - _paid;

    /// <summary>False once the pad is done, and from a hire until the player steps off the pad.</summary>
    public bool TakesPayment => _hired < Limit && !_waitForStepOff;

    private int Limit => Math.Min(MaxHires, assistants.Count);

    public static int PriceOf(int basePrice, int hired) =>
        (int)Math.Min(int.MaxValue, (long)basePrice << Math.Clamp(hired, 0, 30));

    public void Purchase(int amount)
    {
        if (!TakesPayment || amount <= 0)
            return;
        var store = World.Services.Store;
        _paid = (int)Math.Min((long)_paid + amount, int.MaxValue);
        if (_paid >= PriceOf(price, _hired))
        {
            using (store.Group())
                Hire(store);
        }
        else
        {
            store.SetInt(_paidKey, _paid);
        }
        ShowPrice();
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (other.SceneObject.CompareTag(SceneTags.Player))
            _waitForStepOff = false;
    }

    protected override void OnCreated()
    {
        var store = World.Services.Store;
        _paidKey = EmptySpot.PaidKeyPrefix + prefsKey;
        int stored = store.GetInt(prefsKey);
        int limit = Limit;
        _hired = Math.Clamp(stored, 0, limit);
        if (_hired != stored)
        {
            Log.Warning($"The save's {prefsKey} is {stored}, outside 0..{limit}; using {_hired}.");
            store.SetInt(prefsKey, _hired);
        }
        _paid = _hired < limit ? Math.Max(0, store.GetInt(_paidKey)) : 0;
        if (_paid >= PriceOf(price, _hired))
        {
            // Paid in full but stopped before the hire was written: the assistant is hired.
            using (store.Group())
            {
                _hired++;
                _paid = 0;
                store.SetInt(prefsKey, _hired);
                store.SetInt(_paidKey, 0);
            }
        }
        for (int i = 0; i < assistants.Count; i++)
            assistants[i].SceneObject.SetActive(i < _hired);
        ShowPrice();
        if (_hired >= limit)
            SceneObject.SetActive(false);
    }

    private void Hire(IKeyValueStore store)
    {
        var assistant = _hired < assistants.Count ? assistants[_hired] : null;
        _hired++;
        _paid = 0;
        _waitForStepOff = true;
        store.SetInt(prefsKey, _hired);
        store.SetInt(_paidKey, 0);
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
        if (_hired >= Limit)
            SceneObject.SetActive(false);
    }

    private void ShowPrice()
    {
        if (priceText is not null)
            priceText.Text = NumberText.Price(Math.Max(0, Remaining));
    }
}
