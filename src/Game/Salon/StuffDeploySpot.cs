using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// A service station: filled by the player's supply, reserved by the spawner for one
/// customer, used while that customer is served, then empty again with its drop zone showing.
/// The station keeps no state of its own; what it shows and which lists hold it are its state,
/// and it never checks that a call fits the moment (the drop trigger lives on the drop zone,
/// so a filled station is not reached by the carrier).
/// </summary>
public abstract class StuffDeploySpot : Behaviour, IProperty
{
    /// <summary>How a station's customers look before and after the service. Reads hand out copies; the lists are shared.</summary>
    public struct HairData
    {
        public bool isDirty;
        public List<HairType> initialHairTypes;
        public List<HairType> finalHairTypes;

        public HairData()
        {
            initialHairTypes = [];
            finalHairTypes = [];
        }

        public readonly bool IsDirty => isDirty;

        public readonly HairType? GetRandomInitHairType() => Draw(initialHairTypes);

        public readonly HairType? GetRandomFinalHairType() => Draw(finalHairTypes);

        // An empty list draws nothing, so the generator's sequence is left as it was.
        private static HairType? Draw(List<HairType>? types)
        {
            if (types is null || types.Count == 0)
                return null;
            return types[GameServices.World.Random.Range(0, types.Count)];
        }
    }

    public Vector3 deployPosition;
    public Vector3 customerPosition;
    public Vector3 customerRotation;
    public bool fill;
    public SceneObject? stuffs;
    public EaseCurve? fillEasing;
    public EaseCurve? activateEasing;
    public SceneObject? deployArea;
    public ParticleEffect? useFx;
    public HairData hairData = new();

    private const float PopDuration = 0.2f;
    private const float GrowDuration = 0.2f;
    private Action? _grown;
    private readonly List<Shape> _heldSolids = [];

    /// <summary>Raised when a bought station has finished growing in; the walkable mesh is rebuilt.</summary>
    public static event Action? OnAllActivated
    {
        add => SalonSession.Current.AllDeploySpotsActivated += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllDeploySpotsActivated -= value;
        }
    }

    /// <summary>Raised by Fill after the drop zone hides and before the supplies appear.</summary>
    public static event Action<StuffDeploySpot>? OnAllFilled
    {
        add => SalonSession.Current.AllFilled += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllFilled -= value;
        }
    }

    /// <summary>Raised by Reserve; the spawner's handler unlists the station before Reserve returns.</summary>
    public static event Action<StuffDeploySpot>? OnAllReserved
    {
        add => SalonSession.Current.AllReserved += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.AllReserved -= value;
        }
    }

    /// <summary>Empty and shown: the drop zone is up and waiting for a supply.</summary>
    public bool IsWaiting => IsActiveAndEnabled && deployArea is { } area && area.ActiveSelf;

    public Vector3 DeployPosition => SceneObject.TransformPoint(deployPosition);

    public Vector3 CustomerPosition => SceneObject.TransformPoint(customerPosition);

    public Quaternion CustomerRotation => SceneObject.Rotation * Rotations.FromEuler(customerRotation);

    public HairData HairSettings => hairData;

    /// <summary>The animation identifier of the pose the served customer plays.</summary>
    protected abstract int CustomerAnimationTrigger { get; }

    public void Activate(bool firstActivation)
    {
        var obj = SceneObject;
        if (!firstActivation)
        {
            obj.SetActive(true);
            return;
        }
        obj.LocalScale = Vector3.Zero;
        obj.SetActive(true);
        // A bought station grows in past its size and settles; content may draw its own curve.
        // The floor is baked on the announcement, then anyone the station grew around steps out.
        GrowClearance.Hold(SceneObject, _heldSolids);
        _grown ??= () =>
        {
            GrowClearance.Release(_heldSolids);
            SalonSession.Of(World).AllDeploySpotsActivated?.Invoke();
            GrowClearance.Clear(SceneObject);
        };
        var grow = Juice.PopIn(obj, Vector3.One, 0f, GrowDuration).OnComplete(_grown);
        if (activateEasing is not null)
            grow.SetEase(activateEasing);
    }

    public void Deactivate()
    {
        stuffs?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public virtual void Fill()
    {
        deployArea?.SetActive(false);
        SalonSession.Of(World).AllFilled?.Invoke(this);
        if (stuffs is null)
            return;
        // A second fill pops the supplies in again from nothing; the older growth must not fight it.
        stuffs.KillTweens();
        stuffs.LocalScale = Vector3.Zero;
        stuffs.SetActive(true);
        var grow = Juice.PopIn(stuffs, Vector3.One, 0f, PopDuration);
        if (fillEasing is not null)
            grow.SetEase(fillEasing);
        // Once grown, the supplies give a little under their own weight: the delivery has landed.
        World.Tweens.Sequence()
            .Append(grow)
            .Append(Juice.Squash(stuffs, Vector3.One));
    }

    public void Reserve() => SalonSession.Of(World).AllReserved?.Invoke(this);

    /// <summary>What the desk has taken from customers served here since this salon was built.</summary>
    public int Takings { get; private set; }

    internal void AddTakings(int amount) => Takings = (int)Math.Min((long)Takings + amount, int.MaxValue);

    public virtual int StartUse()
    {
        useFx?.Play();
        return CustomerAnimationTrigger;
    }

    public virtual void StopUse()
    {
        useFx?.Stop();
        deployArea?.SetActive(true);
        stuffs?.SetActive(false);
    }

    protected override void OnEnabled() => World.Get<SalonFloor>().Add(this);

    protected override void OnDisabled() => World.Get<SalonFloor>().Remove(this);

    protected override void OnFirstFrame()
    {
        if (fill)
            Fill();
    }
}
