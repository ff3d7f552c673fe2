using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;

namespace Calendra;

/// <summary>
/// A pooled customer. Its road: from the spawner to its station, five seconds of service,
/// a new hairstyle, to a payment slot at the desk, a wait until it is charged, the payment
/// pose, back to the spawner and into the pool. It never looks at the playing flag: once
/// sent, it walks its whole road. Arrival is tested every fixed step on the navigation agent.
/// </summary>
public class Customer : PoolObject
{
    public const float ServiceSeconds = 5f;
    public const float PaymentSeconds = 0.5f;
    private const float TurnSeconds = 0.1f;

    private static readonly int _idleTrigger = Animator.StringToId("Idle");
    private static readonly int _walkTrigger = Animator.StringToId("Walk");
    private static readonly int _paymentTrigger = Animator.StringToId("Payment");

    public Vector3 paymentPosition;
    public Animator? animator;
    private StuffDeploySpot? _targetSpot;
    public List<Hair> hairs = [];
    public List<Body> bodies = [];
    public SceneObject? dirt;
    public ParticleEffect? hairChangeFx;
    private NavAgent? _agent;
    private bool _isDone;

    /// <summary>How near the spawner a customer on the way out counts as gone, in metres: a crowd of five stands within it.</summary>
    public const float HomeReach = 1f;
    private bool _onRoad;
    private TimedStep? _useSpot, _checkout;
    private Action? _beginUse, _goCheckout, _beginPayment, _goHome;

    // The visit's two timed waits are made with the pool's copy, not at its first visit in play.
    public Customer()
    {
        _useSpot = new TimedStep(_beginUse = BeginUse, _goCheckout = GoCheckout);
        _checkout = new TimedStep(_beginPayment = BeginPayment, _goHome = GoHome);
    }

    /// <summary>Raised by every give-back to the pool, bulk resets included.</summary>
    public static event Action? OnAllCustomerDeactivated
    {
        add => SalonSession.Current.AllCustomerDeactivated += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllCustomerDeactivated -= value;
        }
    }

    /// <summary>Where this customer's money piles appear, in world space.</summary>
    public Vector3 PaymentPos => SceneObject.TransformPoint(paymentPosition);

    /// <summary>The station this customer walks to or is served at; none once the service is over.</summary>
    public StuffDeploySpot? TargetSpot => _targetSpot;

    /// <summary>The station that served this customer on its current road, for the books; none before the service.</summary>
    public StuffDeploySpot? ServedAt { get; private set; }

    /// <summary>
    /// Rebuilds the hair and body lists from every variant under the customer, hidden ones
    /// included, in hierarchy order. The customer template's recipe calls it once built.
    /// </summary>
    public void CollectVariants()
    {
        hairs.Clear();
        bodies.Clear();
        SceneObject.GetAllInChildren(hairs, includeInactive: true);
        SceneObject.GetAllInChildren(bodies, includeInactive: true);
        foreach (var hair in hairs)
            hair.OwnMaterial();
        foreach (var body in bodies)
            body.OwnMaterial();
    }

    public void SetTargetSpot(StuffDeploySpot targetSpot)
    {
        _targetSpot = targetSpot;
        ServedAt = null;
        if (!_onRoad)
        {
            _onRoad = true;
            World.Get<SalonTally>().CustomerOut();
        }
        CustomizeInitial();
        WalkTo(targetSpot.CustomerPosition);
    }

    public void Checkout() =>
        StartRoutine(TimedStep.Take(ref _checkout, _beginPayment ??= BeginPayment, _goHome ??= GoHome).Arm(PaymentSeconds));

    public override void Deactivate()
    {
        base.Deactivate();
        _isDone = false;
        if (_onRoad)
        {
            _onRoad = false;
            World.Get<SalonTally>().CustomerBack();
        }
        SalonSession.Of(World).AllCustomerDeactivated?.Invoke();
    }

    protected override void OnCreated() => _agent ??= Get<NavAgent>();

    protected override void OnFixedStep()
    {
        var agent = _agent;
        if (agent is null || !agent.Enabled || agent.PathPending)
            return;
        // On the way out, customers who finished together crowd the exit point and keep each
        // other a body's width from it: within the crowd is out of the door.
        float reach = _isDone ? MathF.Max(agent.StoppingDistance, HomeReach) : agent.StoppingDistance;
        if (agent.RemainingDistance > reach)
            return;
        agent.Enabled = false;
        if (_targetSpot is not null)
        {
            StartRoutine(TimedStep.Take(ref _useSpot, _beginUse ??= BeginUse, _goCheckout ??= GoCheckout).Arm(ServiceSeconds));
        }
        else if (_isDone)
        {
            Deactivate();
        }
        else
        {
            var desk = LevelManager.CurrentLevel?.CheckoutSpot;
            if (desk is null)
            {
                Log.Error($"Customer '{Name}': the current level has no checkout desk.");
                return;
            }
            desk.AddCustomer(this);
            SceneObject.TweenLookAt(desk.SceneObject.Position, TurnSeconds);
            animator?.SetTrigger(_idleTrigger);
        }
    }

    private void CustomizeInitial()
    {
        var settings = _targetSpot!.HairSettings;
        var style = settings.GetRandomInitHairType();
        if (style is null)
        {
            Log.Error("InitHair is null!");
            return;
        }
        var color = DrawHairColor();
        foreach (var hair in hairs)
        {
            hair.SetColor(color);
            hair.Deactivate();
        }
        foreach (var body in bodies)
            body.Deactivate();
        if (bodies.Count == 0)
            Log.Error($"Customer '{Name}' has no body variant.");
        else
            bodies[World.Random.Range(0, bodies.Count)].Activate(color);
        ShowHair(style.Value);
        if (settings.IsDirty)
            dirt?.SetActive(true);
    }

    private void CustomizeFinal()
    {
        var style = _targetSpot!.HairSettings.GetRandomFinalHairType();
        if (style is null)
            return;
        foreach (var hair in hairs)
            hair.Deactivate();
        ShowHair(style.Value);
        dirt?.SetActive(false);
        hairChangeFx?.Play();
    }

    /// <summary>The service: into the chair, then <see cref="ServiceSeconds"/> later <see cref="GoCheckout"/>.</summary>
    private void BeginUse()
    {
        var spot = _targetSpot!;
        var obj = SceneObject;
        obj.TweenMove(spot.CustomerPosition, TurnSeconds);
        obj.TweenRotate(spot.CustomerRotation, TurnSeconds);
        animator?.SetTrigger(spot.StartUse());
    }

    private void GoCheckout()
    {
        CustomizeFinal();
        _targetSpot!.StopUse();
        ServedAt = _targetSpot;
        _targetSpot = null;
        var desk = LevelManager.CurrentLevel?.CheckoutSpot;
        if (desk is null)
        {
            // Without a desk there is nowhere to pay; the customer leaves as if it had paid.
            Log.Error($"Customer '{Name}': the current level has no checkout desk.");
            GoHome();
            return;
        }
        WalkTo(desk.ReserveCustomerSlot(this), turnFirst: true);
    }

    /// <summary>The payment pose, then <see cref="PaymentSeconds"/> later <see cref="GoHome"/>.</summary>
    private void BeginPayment() => animator?.SetTrigger(_paymentTrigger);

    private void GoHome()
    {
        var spawner = LevelManager.CurrentLevel?.CustomerSpawner;
        if (spawner is null)
        {
            Log.Error($"Customer '{Name}': the current level has no customer spawner to walk back to.");
            Deactivate();
            return;
        }
        _isDone = true;
        WalkTo(spawner.SceneObject.Position, turnFirst: true);
    }

    private void WalkTo(Vector3 destination, bool turnFirst = false)
    {
        if (turnFirst)
        {
            SceneObject.TweenLookAt(destination, TurnSeconds);
            animator?.SetTrigger(_walkTrigger);
        }
        var agent = _agent ??= Get<NavAgent>();
        if (agent is null)
        {
            Log.Error($"Customer '{Name}' has no navigation agent.");
            return;
        }
        agent.Enabled = true;
        agent.SetDestination(destination);
    }

    private Vector4 DrawHairColor()
    {
        var settings = GameManager.GameSettings;
        if (settings is null || settings.hairColors.Count == 0)
        {
            Log.Error("The game settings list no hair colours.");
            return Vector4.One;
        }
        return settings.RandomHairColor;
    }

    private void ShowHair(HairType style)
    {
        foreach (var hair in hairs)
        {
            if (hair.Type == style)
            {
                hair.Activate();
                return;
            }
        }
        Log.Error($"Customer '{Name}' has no hair variant {style}.");
    }
}
