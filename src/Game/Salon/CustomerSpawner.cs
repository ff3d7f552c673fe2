using Calendra.Engine;
using Quillory.Manager;

namespace Calendra;

/// <summary>
/// Stands at the salon entrance and, while the level is played, sends one customer at a time
/// to a filled station after a random pause, never letting more customers live than the desk
/// has payment slots. It hears of filled stations and departed customers only through their
/// static events, so it subscribes while enabled and counts on the handlers running inside
/// the raising call. Its position is also where leaving customers walk back to.
/// </summary>
public class CustomerSpawner : Behaviour
{
    private const string CustomerPool = PoolTags.Customer;
    private static readonly System.Numerics.Quaternion _spawnRotation = Rotations.FromEuler(0f, 180f, 0f);

    public float minInterval;
    public float maxInterval;
    private double _lastSpawnTime;
    private float _cooldown;
    private readonly List<StuffDeploySpot> _availableSpots = [];
    private int _activeCustomerCount;

    private readonly Action<StuffDeploySpot> _addAvailableSpot;
    private readonly Action<StuffDeploySpot> _removeAvailableSpot;
    private readonly Action _onCustomerDeactivated;

    public CustomerSpawner()
    {
        _addAvailableSpot = AddAvailableSpot;
        _removeAvailableSpot = RemoveAvailableSpot;
        _onCustomerDeactivated = OnCustomerDeactivated;
    }

    /// <summary>Customers sent out and not yet back in the pool; bulk pool resets can push it below zero.</summary>
    public int ActiveCustomerCount => _activeCustomerCount;

    /// <summary>Filled stations waiting for a customer, in the order they were announced (a station filled twice stands twice).</summary>
    public IReadOnlyList<StuffDeploySpot> AvailableSpots => _availableSpots;

    protected override void OnEnabled()
    {
        StuffDeploySpot.OnAllFilled += _addAvailableSpot;
        StuffDeploySpot.OnAllReserved += _removeAvailableSpot;
        Customer.OnAllCustomerDeactivated += _onCustomerDeactivated;
    }

    protected override void OnDisabled()
    {
        StuffDeploySpot.OnAllFilled -= _addAvailableSpot;
        StuffDeploySpot.OnAllReserved -= _removeAvailableSpot;
        Customer.OnAllCustomerDeactivated -= _onCustomerDeactivated;
    }

    protected override void OnFixedStep()
    {
        if (!GameManager.IsPlaying)
            return;
        // The fixed clock counts steps of 0.02f, a hair under 0.02 s each: 150 steps read
        // 2.9999999 s, so a plain comparison with a 3 s pause waited one step more. A pause is
        // due at the first step within a quarter step of its end.
        double now = Clock.TimeAsDouble;
        if (now + Clock.FixedDeltaTime * 0.25 < _lastSpawnTime + _cooldown)
            return;
        if (_availableSpots.Count == 0)
            return;
        var desk = LevelManager.CurrentLevel?.CheckoutSpot;
        if (desk is null || _activeCustomerCount >= desk.PaymentSpotCount)
            return;
        // A customer kept long at the desk can come round to the front of the ring; taking it
        // would pull it away mid-visit and the live count would never come back down.
        if (ObjectPooler.Required.IsNextInUse(CustomerPool))
            return;

        _lastSpawnTime = now;
        _cooldown = World.Random.Range(minInterval, maxInterval);
        var spot = _availableSpots[World.Random.Range(0, _availableSpots.Count)];
        spot.Reserve();

        var pooled = ObjectPooler.Required.SpawnFromPool(CustomerPool, SceneObject.Position, _spawnRotation, null);
        if (pooled is null)
            return;
        if (pooled is not Customer customer)
        {
            Log.Error($"Pool '{CustomerPool}' handed out '{pooled.Name}', which is not a customer.");
            return;
        }
        customer.SetTargetSpot(spot);
        _activeCustomerCount++;
    }

    private void AddAvailableSpot(StuffDeploySpot stuffDeploySpot) => _availableSpots.Add(stuffDeploySpot);

    private void RemoveAvailableSpot(StuffDeploySpot stuffDeploySpot) => _availableSpots.Remove(stuffDeploySpot);

    private void OnCustomerDeactivated() => _activeCustomerCount--;
}
