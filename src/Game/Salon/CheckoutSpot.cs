using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// The checkout desk. Served customers reserve its payment slots, wait there and are charged:
/// each charged customer turns into five money piles that jump onto the counter's money points
/// and adds its price to the total that the player's wallet takes at the next collection.
/// Until a cashier is hired, charging waits for the player to walk into the desk.
/// </summary>
public class CheckoutSpot : Behaviour
{
    /// <summary>Where one paying customer stands. Free while nobody holds it.</summary>
    public sealed class PaymentSpot
    {
        public Vector3 position;
        public Customer? owner;
        public Customer? holder;

        /// <summary>The waiting customer's payment is already in the books (it pays on arrival, whenever the money is collected).</summary>
        public bool booked;

        /// <summary>The slot in the desk's own space.</summary>
        public Vector3 Position => position;

        public void Checkout()
        {
            owner?.Checkout();
            owner = null;
            holder = null;
            booked = false;
        }
    }

    /// <summary>Where one money pile rests on the counter. Assigned while a pile flies to it, holding once it has landed.</summary>
    public sealed class MoneyPoint
    {
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.Identity;
        public Money? owner;
        public Money? holder;

        /// <summary>Sends a landed pile back to its pool. A pile still in flight keeps the point.</summary>
        public void Clear()
        {
            if (owner is null)
                return;
            owner.Deactivate();
            owner = null;
            holder = null;
        }
    }

    /// <summary>The cashier-hire level; 1 or more means hired.</summary>
    public const string CashierPrefKey = "com.quillory.cashier";

    public const int PilesPerCustomer = 5;
    private const float PileFlightSeconds = 0.5f;
    private const float PileJumpPower = 1f;
    private const float PileStartScale = 0.4f;
    private const int PaymentTutorial = HintNumbers.Desk;

    public int chargePerCustomer;
    public SceneObject? cashier;
    public List<PaymentSpot> paymentSpots = [];
    public List<MoneyPoint> moneyPoints = [];
    private int _totalMoneyAmount;

    private readonly Stack<PileFlight> _idleFlights = new();

    public int PaymentSpotCount => paymentSpots.Count;

    /// <summary>The player stands at the desk and takes each pile as it lands.</summary>
    public bool Attended { get; set; }

    /// <summary>The money charged since the last collection.</summary>
    public int TotalMoneyAmount => _totalMoneyAmount;

    /// <summary>Whether a customer stands at a slot waiting to be charged.</summary>
    public bool HasWaitingCustomer
    {
        get
        {
            foreach (var spot in paymentSpots)
                if (spot.owner is not null)
                    return true;
            return false;
        }
    }

    /// <summary>Whether a pile has landed on the counter and waits to be taken.</summary>
    public bool HasLandedPiles
    {
        get
        {
            foreach (var point in moneyPoints)
                if (point.owner is not null)
                    return true;
            return false;
        }
    }

    /// <summary>Holds the first free slot for the customer and returns where it stands, in world space.</summary>
    public Vector3 ReserveCustomerSlot(Customer customer)
    {
        foreach (var spot in paymentSpots)
        {
            if (spot.holder is not null)
                continue;
            spot.holder = customer;
            return SceneObject.TransformPoint(spot.position);
        }
        // The spawner never lets more customers out than there are slots; if content breaks
        // that, the customer walks to the desk itself and is never charged.
        Log.Error($"CheckoutSpot '{Name}': no free payment slot for '{customer.Name}'.");
        return SceneObject.Position;
    }

    /// <summary>The customer has reached its slot and waits to be charged.</summary>
    public void AddCustomer(Customer customer)
    {
        foreach (var spot in paymentSpots)
        {
            if (spot.holder == customer)
            {
                spot.owner = customer;
                // The books count the takings when the customer pays, not when the player collects.
                spot.booked = true;
                World.Get<SalonLedger>().Took(customer.ServedAt, chargePerCustomer, World.Clock.TimeAsDouble);
                break;
            }
        }
        if (cashier is not null && cashier.ActiveInHierarchy)
            Charge();
        TutorialManager.Required.ShowTutorial(PaymentTutorial);
    }

    /// <summary>Charges every waiting customer: five piles each fly onto the counter and the total grows.</summary>
    public void Charge()
    {
        foreach (var spot in paymentSpots)
        {
            var customer = spot.owner;
            if (customer is null)
                continue;
            for (int i = 0; i < PilesPerCustomer; i++)
                LaunchPile(customer, i);
            bool booked = spot.booked;
            spot.Checkout();
            World.Get<SalonTally>().Served();
            if (!booked)
                World.Get<SalonLedger>().Took(customer.ServedAt, chargePerCustomer, World.Clock.TimeAsDouble);
            // A long unpaid run saturates rather than wrapping into debt.
            _totalMoneyAmount = (int)Math.Clamp((long)_totalMoneyAmount + chargePerCustomer, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>
    /// Hands over the money for the wallet: charges whoever waits, then returns the total and
    /// the world positions of the piles that have landed, and sends those piles back to the pool.
    /// Piles still in flight stay and are returned by the next collection, without their money.
    /// </summary>
    public List<Vector3> GetPayments(out int totalMoneyAmount)
    {
        var positions = new List<Vector3>(moneyPoints.Count);
        GetPayments(positions, out totalMoneyAmount);
        return positions;
    }

    /// <summary>As <see cref="GetPayments(out int)"/>, into the caller's list (cleared first), so a collection allocates nothing.</summary>
    public void GetPayments(List<Vector3> positions, out int totalMoneyAmount)
    {
        positions.Clear();
        Charge();
        TutorialManager.Required.HideTutorial(PaymentTutorial);
        foreach (var point in moneyPoints)
        {
            if (point.owner is not null)
                positions.Add(SceneObject.TransformPoint(point.localPosition));
        }
        totalMoneyAmount = _totalMoneyAmount;
        foreach (var point in moneyPoints)
            point.Clear();
        _totalMoneyAmount = 0;
    }

    public void HireCashier() => cashier?.SetActive(true);

    protected override void OnCreated()
    {
        if (cashier is not null && World.Services.Store.GetInt(CashierPrefKey) > 0)
            cashier.SetActive(true);
        // A flight for every point and a customer's piles more: the busiest desk finds them made.
        while (_idleFlights.Count < moneyPoints.Count + PilesPerCustomer)
            _idleFlights.Push(new PileFlight(this));
    }

    private void LaunchPile(Customer customer, int pileIndex)
    {
        if (moneyPoints.Count == 0)
        {
            Log.Error($"CheckoutSpot '{Name}' has no money points.");
            return;
        }
        var point = FreePoint() ?? moneyPoints[pileIndex % moneyPoints.Count];
        var pooled = ObjectPooler.Required.SpawnFromPool(PoolTags.Money, customer.PaymentPos, SceneObject);
        if (pooled is not Money pile)
            return;

        point.Clear();
        point.holder = pile;
        var desk = SceneObject;
        var pileObject = pile.SceneObject;
        var flight = _idleFlights.Count > 0 ? _idleFlights.Pop() : new PileFlight(this);
        flight.point = point;
        flight.pile = pile;
        // A pooled pile may come back mid-squash from its last landing.
        pileObject.KillTweens();
        // The pile keeps its world size under a scaled desk: its rest is the local scale that undoes the desk's.
        var rest = PileRestScale();
        flight.rest = rest;
        World.Tweens.Sequence()
            .Append(pileObject.TweenJump(desk.TransformPoint(point.localPosition), PileJumpPower, 1, PileFlightSeconds))
            .Join(pileObject.TweenRotate(desk.Rotation * point.localRotation, PileFlightSeconds))
            .Join(Juice.PopIn(pileObject, rest, PileStartScale, PileFlightSeconds))
            .OnComplete(flight.land);
    }

    private Vector3 PileRestScale()
    {
        var deskScale = SceneObject.LossyScale;
        static float Undo(float s) => s == 0f ? 1f : 1f / s;
        return new Vector3(Undo(deskScale.X), Undo(deskScale.Y), Undo(deskScale.Z));
    }

    private MoneyPoint? FreePoint()
    {
        foreach (var point in moneyPoints)
            if (point.holder is null)
                return point;
        return null;
    }

    /// <summary>One pile on its way to a point; kept for reuse so a payment allocates nothing.</summary>
    private sealed class PileFlight
    {
        public readonly Action land;
        public MoneyPoint? point;
        public Money? pile;
        public Vector3 rest = Vector3.One;

        public PileFlight(CheckoutSpot desk)
        {
            land = () =>
            {
                // The counter shows what the desk holds. A pile whose point was taken over while
                // it flew (a busy desk sends more piles than it has points) stands for nothing
                // there, and neither does one landing after its money was collected: both go
                // straight back to the pool instead of lying on the counter until it reuses them.
                bool kept = point is not null && point.holder == pile;
                if (!kept || (desk._totalMoneyAmount <= 0 && !desk.Attended))
                {
                    if (kept)
                        point!.holder = null;
                    pile?.Deactivate();
                    pile = null;
                }
                else
                    point!.owner = pile;
                desk.World.Get<SoundCues>().MoneyLanded();
                if (pile is not null)
                    Juice.Squash(pile.SceneObject, rest);
                point = null;
                pile = null;
                desk._idleFlights.Push(this);
            };
        }
    }
}
