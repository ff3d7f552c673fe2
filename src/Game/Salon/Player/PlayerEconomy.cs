using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Quillory.UI;
using Quillory.Utility;

namespace Calendra.Player;

/// <summary>
/// The player's money. Takes the desk's takings when the player walks into the checkout,
/// shows them as coin icons flying to the counter while it counts up, and pays placeholders
/// one unit per physics step while the player stands still on them. Every change is
/// persisted at once. The held amount stays within 0..int.MaxValue.
/// </summary>
public class PlayerEconomy : MonoSingleton<PlayerEconomy>, IContactListener
{
    private const float CountDuration = 0.2f;
    private const int ScreenCoins = 8;
    private const int IdleFlights = 4;

    // Room for a full desk's piles in one flight (the icons list of a new flight would grow for each).
    private const int FlightIcons = 32;

    // Where the floating numbers start: over the counter, and over a placeholder's marker.
    private static readonly Vector3 _deskNumberLift = new(0f, 2.2f, 0f);
    private static readonly Vector3 _spotNumberLift = new(0f, 1.2f, 0f);

    public UiRect? moneyTargetPoint;
    public float spreadRadius;
    public float spreadDuration;
    public float flyDuration;

    private int _currentMoney;
    private Camera? _mainCamera;
    private PlayerStateController? _playerStateController;
    private Tween _moneyTextTween;
    private Action<int>? _showCount;
    private CheckoutSpot? _standingAt;
    private readonly List<Vector3> _payments = [];
    private readonly Stack<IconFlight> _idleFlights = new();

    /// <summary>The money held now (the coin counter may still be counting up to it).</summary>
    public int CurrentMoney => _currentMoney;

    private bool CanPurchase =>
        _currentMoney > 0
        && _playerStateController?.CurrentState is { } state
        && !ReferenceEquals(state, _playerStateController.WalkState);

    /// <summary>Spends amount if that much is held; otherwise refuses and changes nothing.</summary>
    public bool Purchase(int amount)
    {
        if (amount < 0)
        {
            Log.Error($"PlayerEconomy: refused a purchase of a negative amount ({amount}).");
            return false;
        }
        if (_currentMoney < amount)
            return false;
        _currentMoney -= amount;
        World.Get<SalonTally>().Spent(amount);
        PrefsManager.SetPlayerMoney(_currentMoney);
        // A count still running would end on the larger total from before this purchase.
        FinishCount();
        SetCoinText(_currentMoney);
        UIManager.GameUI.PulseCoins();
        return true;
    }

    void IContactListener.OnTriggerEnter(Shape other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(SceneTags.CheckoutSpot))
            CollectAtCheckout(obj, entered: true);
        else if (obj.CompareTag(SceneTags.EmptySpot) || obj.CompareTag(AssistantHire.SpotTag))
            PayInto(obj);
    }

    void IContactListener.OnTriggerStay(Shape other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(SceneTags.EmptySpot) || obj.CompareTag(AssistantHire.SpotTag))
            PayInto(obj);
        else if (obj.CompareTag(SceneTags.CheckoutSpot) && obj.Get<CheckoutSpot>() is { } desk && (desk.HasWaitingCustomer || desk.HasLandedPiles))
            CollectAtCheckout(obj, entered: false);
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (_standingAt is not null && ReferenceEquals(other.SceneObject, _standingAt.SceneObject))
        {
            _standingAt.Attended = false;
            _standingAt = null;
        }
    }

    /// <summary>
    /// Standing at the register checks customers out: piles that land while the player is
    /// still there go straight to the counter as icons, in the frame they land, so the counter
    /// never shows money the player already holds. Their money was counted at the charge.
    /// </summary>
    protected override void OnLateFrame()
    {
        var desk = _standingAt;
        if (desk is null)
            return;
        if (!desk.SceneObject.ActiveInHierarchy)
        {
            desk.Attended = false;
            _standingAt = null;
            return;
        }
        if (desk.HasLandedPiles)
            CollectAtCheckout(desk.SceneObject, entered: false);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Instance != this)
            return;
        _mainCamera = World.Rendering.MainCamera;
        _playerStateController = SceneObject.Get<PlayerStateController>();
        _showCount = ShowCount;
        // Enough flights for hauls landing one after another: a collection makes none.
        while (_idleFlights.Count < IdleFlights)
            _idleFlights.Push(new IconFlight(this));
        moneyTargetPoint?.SceneObject.Parent?.ReserveChildren(IdleFlights * FlightIcons);
        int stored = PrefsManager.GetPlayerMoney();
        if (stored < 0)
        {
            Log.Warning($"PlayerEconomy: the stored money ({stored}) is below zero; reading it as 0.");
            stored = 0;
        }
        _currentMoney = stored;
        World.Get<SalonTally>().WalletOpened(stored);
        SetCoinText(_currentMoney);
    }

    private static void SetCoinText(int value) =>
        UIManager.GameUI.SetCoinText(NumberText.Counter(value));

    /// <summary>One step of the count-up: the counter swells while it counts and settles after.</summary>
    private static void ShowCount(int value)
    {
        SetCoinText(value);
        UIManager.GameUI.PulseCoins();
    }

    private void PayInto(SceneObject placeholder)
    {
        if (!CanPurchase)
            return;
        var spot = placeholder.Get<EmptySpot>();
        var hire = spot is null ? placeholder.Get<AssistantHire>() : null;
        if (spot is null && (hire is null || !hire.TakesPayment))
            return;
        // The unit leaves the wallet and lands in the spot in one write: a game killed
        // between the two would otherwise lose it or pay it twice.
        using (World.Services.Store.Group())
        {
            if (spot is not null)
                spot.Purchase(1);
            else
                hire!.Purchase(1);
            Purchase(1);
        }
        World.Get<SoundCues>().Paying();
        FloatingNumbers.Required.Show(-1, placeholder.Position + _spotNumberLift);
    }

    /// <summary>
    /// Takes the desk's payments. Walking in always answers (the pulse and the count, even for
    /// nothing); staying in collects quietly, and a haul of landed piles alone adds no money.
    /// </summary>
    private void CollectAtCheckout(SceneObject desk, bool entered)
    {
        var checkout = desk.Get<CheckoutSpot>();
        if (checkout is null)
        {
            Log.Error($"PlayerEconomy: '{desk.Name}' is tagged CheckoutSpot but has no CheckoutSpot.");
            return;
        }
        _standingAt = checkout;
        checkout.Attended = true;
        checkout.GetPayments(_payments, out int totalMoneyAmount);
        // Piles flying in while the player stays already chimed as they landed.
        if (totalMoneyAmount > 0 || (entered && _payments.Count > 0))
            World.Get<SoundCues>().MoneyCollected();
        if (entered || totalMoneyAmount > 0)
            Gain(totalMoneyAmount);
        if (totalMoneyAmount > 0)
            FloatingNumbers.Required.Show(totalMoneyAmount, desk.Position + _deskNumberLift);
        if (entered || _payments.Count > 0)
            FlyIcons(_payments);
    }

    /// <summary>
    /// Money that comes from a panel rather than the counter (the salon's takings while the
    /// game was closed): the counter counts up and a handful of coins fly from that point of the screen.
    /// </summary>
    public void GainFromScreen(int amount, Vector2 screenPoint)
    {
        if (amount <= 0)
            return;
        World.Get<SoundCues>().MoneyCollected();
        Gain(amount);
        _payments.Clear();
        var from = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        for (int i = 0; i < ScreenCoins; i++)
            _payments.Add(from);
        FlyIcons(_payments, onScreen: true);
    }

    private void Gain(int amount)
    {
        int start = _currentMoney;
        // Takings are never negative; the cap keeps a long run from wrapping round.
        _currentMoney = (int)Math.Clamp((long)_currentMoney + Math.Max(amount, 0), 0L, int.MaxValue);
        World.Get<SalonTally>().Earned(_currentMoney - start);
        PrefsManager.SetPlayerMoney(_currentMoney);
        FinishCount();
        _moneyTextTween = World.Tweens.Int(start, _currentMoney, CountDuration, _showCount!, this).SetDelay(flyDuration);
        GameServices.HapticsOf(World).Play(HapticPreset.SoftImpact);
    }

    private void FinishCount()
    {
        if (_moneyTextTween.IsActive)
            _moneyTextTween.Complete();
    }

    /// <summary>All icons scatter together, then all fly together; the whole show lasts spreadDuration + flyDuration.</summary>
    private void FlyIcons(List<Vector3> positions, bool onScreen = false)
    {
        // An empty desk flies nothing; no timeline is built for it.
        if (positions.Count == 0)
            return;
        var tweens = World.Tweens;
        var scatter = tweens.Sequence().SetEase(Ease.InOutSine);
        var flyIn = tweens.Sequence().SetEase(Ease.InOutSine);
        var flight = _idleFlights.Count > 0 ? _idleFlights.Pop() : new IconFlight(this);
        var icons = flight.icons;
        var pooler = ObjectPooler.Instance;
        var layer = moneyTargetPoint?.SceneObject.Parent;
        var camera = _mainCamera ?? World.Rendering.MainCamera;
        foreach (var position in positions)
        {
            var screen = onScreen ? position : camera?.WorldToScreenPoint(position) ?? position;
            if (pooler?.SpawnFromPool(PoolTags.MoneyUI, new Vector3(screen.X, screen.Y, 0f), null) is not MoneyUI icon)
                continue;
            var rect = icon.RectTransform;
            if (rect is null)
            {
                Log.Error($"PlayerEconomy: money icon '{icon.SceneObject.Name}' has no rectangle.");
                icon.Deactivate();
                continue;
            }
            icon.SceneObject.SetParent(layer, keepWorldPlacement: true);
            // A pooled icon may come back with a pop of its own still running.
            icon.SceneObject.KillTweens();
            var offset = World.Random.InsideUnitCircle() * spreadRadius;
            scatter.Join(rect.TweenAnchoredPosition(offset, spreadDuration).SetRelative());
            scatter.Join(Juice.PopIn(icon.SceneObject, Vector3.One, 0.3f, spreadDuration));
            icons.Add(icon);
        }

        var target = moneyTargetPoint?.AnchoredPosition ?? Vector2.Zero;
        foreach (var icon in icons)
            flyIn.Join(icon.RectTransform!.TweenAnchoredPosition(target, flyDuration));

        scatter.Append(flyIn).OnComplete(flight.land);
    }

    /// <summary>One payment's icons on their way; kept for reuse so a collection allocates nothing.</summary>
    private sealed class IconFlight
    {
        public readonly List<MoneyUI> icons = new(FlightIcons);
        public readonly Action land;

        public IconFlight(PlayerEconomy wallet)
        {
            land = () =>
            {
                foreach (var icon in icons)
                    icon.Deactivate();
                icons.Clear();
                wallet._idleFlights.Push(this);
            };
        }
    }
}
