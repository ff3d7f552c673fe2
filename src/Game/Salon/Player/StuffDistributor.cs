using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Player;

/// <summary>
/// Carries supplies: picks them up one per collectDuration at a collect point into a stack
/// above the character, and sets the top one down at an empty station it walks into. It also
/// opens the upgrade and cashier-hire panels from their floor spots. Everything runs from
/// trigger contacts and short tweens.
/// </summary>
public class StuffDistributor : Behaviour, IContactListener, ISupplyStack
{
    public const string CapacityKey = "com.quillory.playercapacity";
    public const string CollectSpeedKey = "com.quillory.playercollectspeed";

    /// <summary>Seconds each pick-up-speed level takes off the pick-up time, bought or restored.</summary>
    public const float CollectSpeedStep = 0.2f;

    private const int CarryLayer = 1;
    private const float MoveDuration = 0.1f;
    private const float CarryBlendDuration = 0.1f;

    public SceneObject? stuffParent;
    public float stackOffset;
    public int capacity;
    public float collectDuration;
    public Animator? animator;

    private readonly List<Stuff> _stuffs = [];
    private Tween _carryTween;
    private Action<float>? _setCarryWeight;

    // Each collect point's loop callback, made on the first visit and reused on every visit after.
    private readonly Dictionary<StuffCollectSpot, Action> _collectLoops = [];

    /// <summary>How many supplies are carried now, bottom of the stack first.</summary>
    public IReadOnlyList<Stuff> Stuffs => _stuffs;

    private bool CanCollect => _stuffs.Count < capacity;

    private bool CanDeploy => _stuffs.Count > 0;

    public void IncreaseCapacity() => capacity += 1;

    public void IncreaseCollectSpeed() => collectDuration -= CollectSpeedStep;

    void IContactListener.OnTriggerEnter(Shape other)
    {
        DropTakenBack();
        var obj = other.SceneObject;
        if (obj.CompareTag(SceneTags.StuffCollectSpot))
        {
            if (CanCollect && obj.Get<StuffCollectSpot>() is { } spot)
                StartCollecting(spot);
        }
        else if (obj.CompareTag(SceneTags.StuffDeploySpot))
        {
            if (CanDeploy)
                DeployAt(obj);
        }
        else if (obj.CompareTag(SceneTags.UpgradeSpot))
        {
            UIManager.UpgradeUI.Show();
        }
        else if (obj.CompareTag(SceneTags.Cashier))
        {
            UIManager.CashierHireUI.Show();
        }
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(SceneTags.StuffCollectSpot) && obj.Get<StuffCollectSpot>() is { } spot)
            StopCollecting(spot);
    }

    protected override void OnCreated()
    {
        var store = World.Services.Store;
        capacity += store.GetInt(CapacityKey);
        collectDuration -= store.GetInt(CollectSpeedKey) * CollectSpeedStep;
        _setCarryWeight = SetCarryWeight;
        if (stuffParent is null)
            Log.Error($"StuffDistributor on '{SceneObject.Name}' has no stack anchor.");
    }

    /// <summary>Fills the station first (it hides its drop zone), then sets the top supply down on it.</summary>
    private void DeployAt(SceneObject dropTrigger)
    {
        var station = dropTrigger.GetInParent<StuffDeploySpot>();
        if (station is null)
        {
            Log.Error($"StuffDistributor: '{dropTrigger.Name}' is tagged StuffDeploySpot but has no station on it or above it.");
            return;
        }
        station.Fill();
        Deploy(station.DeployPosition);
    }

    /// <summary>An endless fill of the spot's image; each completed fill picks one supply up.</summary>
    private void StartCollecting(StuffCollectSpot spot)
    {
        var image = spot.CollectImage;
        if (image is null)
        {
            Log.Error($"StuffCollectSpot '{spot.SceneObject.Name}' has no collect image.");
            return;
        }
        if (!(collectDuration > 0f))
        {
            Log.Error($"StuffDistributor: the pick-up time ({collectDuration} s) must be above zero.");
            return;
        }
        World.Tweens.KillAll(image);
        image.TweenFill(1f, collectDuration)
            .SetLoops(-1, LoopKind.Restart)
            .OnLoopComplete(CollectLoop(spot));
    }

    private Action CollectLoop(StuffCollectSpot spot)
    {
        if (_collectLoops.TryGetValue(spot, out var loop))
            return loop;
        // The points of a salon left behind go with the first point of the next.
        foreach (var old in _collectLoops.Keys)
            if (!IsAlive(old))
                _collectLoops.Remove(old);
        loop = NewCollectLoop(spot);
        _collectLoops[spot] = loop;
        return loop;
    }

    // On its own so that the captured point is allocated only when a loop is made, not on every lookup.
    private Action NewCollectLoop(StuffCollectSpot spot) => () =>
    {
        Collect(spot.CollectPosition);
        if (!CanCollect)
            StopCollecting(spot);
    };

    private void StopCollecting(StuffCollectSpot spot)
    {
        var image = spot.CollectImage;
        if (image is null)
            return;
        World.Tweens.KillAll(image);
        image.FillAmount = 0f;
    }

    private void Collect(Vector3 position)
    {
        if (ObjectPooler.Required.SpawnFromPool(PoolTags.Stuff, position, null) is not Stuff stuff)
            return;
        _stuffs.Add(stuff);
        int n = _stuffs.Count;
        var anchor = stuffParent?.Position ?? SceneObject.Position;
        var target = anchor + Vector3.UnitY * stackOffset * (n - 1);
        stuff.SceneObject.TweenMove(target, MoveDuration).OnComplete(stuff.LandOn(this));
        if (n == 1)
            BlendCarry(0f, 1f);
        var hints = TutorialManager.Instance;
        hints?.HideTutorial(HintNumbers.Shelf);
        hints?.ShowTutorial(HintNumbers.StationArrow);
        GameServices.HapticsOf(World).Play(HapticPreset.MediumImpact);
        World.Get<SoundCues>().PickUp();
    }

    void ISupplyStack.Land(Stuff stuff) => Land(stuff);

    internal void Land(Stuff stuff)
    {
        var obj = stuff.SceneObject;
        obj.SetParent(stuffParent, keepWorldPlacement: true);
        obj.LocalPosition = Vector3.UnitY * stackOffset * (_stuffs.Count - 1);
        obj.LocalRotation = Quaternion.Identity;
    }

    private void Deploy(Vector3 position)
    {
        var stuff = _stuffs[^1];
        _stuffs.RemoveAt(_stuffs.Count - 1);
        var obj = stuff.SceneObject;
        // A supply set down before it reached the stack must not land there afterwards.
        obj.KillTweens();
        obj.TweenMove(position, MoveDuration).OnComplete(stuff.GiveBack);
        if (_stuffs.Count == 0)
            BlendCarry(1f, 0f);
        TutorialManager.Required.HideTutorial(HintNumbers.StationArrow);
        GameServices.HapticsOf(World).Play(HapticPreset.MediumImpact);
        World.Get<SoundCues>().SetDown();
    }

    /// <summary>
    /// A level load gives every pooled object back, carried supplies included; the stack must
    /// not go on counting supplies that are no longer there.
    /// </summary>
    private void DropTakenBack()
    {
        int before = _stuffs.Count;
        _stuffs.RemoveAll(static s => !s.SceneObject.ActiveSelf);
        if (before > 0 && _stuffs.Count == 0)
            BlendCarry(1f, 0f);
    }

    private void BlendCarry(float from, float to)
    {
        if (animator is null)
            return;
        // A quick put-down and pick-up must not leave two blends fighting over the layer.
        _carryTween.Kill();
        _carryTween = World.Tweens.Float(from, to, CarryBlendDuration, _setCarryWeight!, animator);
    }

    private void SetCarryWeight(float weight) => animator?.SetLayerWeight(CarryLayer, weight);
}
