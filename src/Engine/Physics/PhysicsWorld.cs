using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calendra.Engine;

/// <summary>
/// The physics of one world, on Jitter2. Made the first time anything asks for it
/// (<c>world.Physics</c>, or a body or shape going on), stepped as a fixed-step system
/// after the fixed-step hooks, and disposed with the world.
///
/// A step: static shapes that code moved follow their object; kinematic bodies are driven
/// toward their object; dynamic bodies that code moved jump there, and waiting forces
/// become velocity; Jitter steps (deterministic solver, one thread); dynamic bodies write
/// their pose back to their object; then triggers and collisions are compared with the
/// previous step and reported (see <see cref="IContactListener"/>).
///
/// Bodies never sleep here: at our size sleeping saves little, and a sleeping body would
/// drop out of its trigger's stay reports. Statics (and parked bodies) do: the library then
/// leaves them out of its step (their boxes, their moves, their pairs with other statics)
/// instead of walking some forty still things every step for the handful that move. A
/// static that code moves is put where it went at once, as before.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public static Vector3 DefaultGravity => new(0f, -9.81f, 0f);

    internal const float MinimumExtent = 1e-3f;

    /// <summary>A kinematic body asked to cover more than this in one step jumps instead of sweeping.</summary>
    private const float TeleportDistance = 3f;

    private readonly World _world;
    private readonly Jitter2.World _jitter;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Shape> _statics = [];
    private readonly List<Shape> _triggers = [];
    private readonly List<Shape> _rebindScratch = [];

    /// <summary>
    /// Rigid bodies of objects that went off, emptied and made static. Jitter cannot take a
    /// removed body back, so a pooled object (a customer coming and going) would cost a new
    /// body, shape and registrations every visit; a parked one is made kinematic or dynamic
    /// again for the next body that goes on.
    /// </summary>
    private readonly Stack<RigidBody> _parkedRigids = new();
    private readonly Dictionary<ulong, Shape> _byShapeId = [];
    private readonly uint[] _layerMasks = new uint[32];
    private Vector3 _gravity = DefaultGravity;
    private readonly PairSetTrim? _pairTrim;
    private int _nextSerial;
    private bool _disposed;
    private static int _untrimmedReported;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            // Only the statics sleep: every body's own sleep time is set out of reach.
            AllowDeactivation = true,
            Gravity = ToJ(_gravity),
            // Measured on the salon: these two cut a step by a quarter, and crates still stack.
            SolverIterations = (4, 2),
            EnableAuxiliaryContactPoints = false,
        };
        _jitter.BroadPhaseFilter = new PairFilter(this);
        _pairTrim = PairSetTrim.TryCreate(_jitter.DynamicTree, PairSetTrim.LibraryVersion(), out var reason);
        if (_pairTrim is null && !PairSetTrim.Disabled)
            ReportUntrimmed(reason);
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPreFilter = RayPreFilter;
        world.AddFixedStepSystem(this, World.SystemRank.Physics);
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _jitter.Gravity = ToJ(value);
        }
    }

    /// <summary>Jitter substeps per fixed step; more is stiffer stacking at a cost.</summary>
    public int SubstepCount
    {
        get => _jitter.SubstepCount;
        set => _jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Jitter's solver and relaxation iterations per step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _jitter.SolverIterations;
        set => _jitter.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Rigid bodies in the physics library's world, parked ones included.</summary>
    internal int LibraryBodyCount => _jitter.RigidBodies.Count;

    /// <summary>Those of them the library steps: the bodies, not the statics nor the parked ones.</summary>
    internal int LibraryAwakeBodyCount => _jitter.RigidBodies.ActiveCount;

    /// <summary>Slots in the physics library's potential-pair table: what its broad phase walks every step.</summary>
    public int PairTableSlots => _jitter.DynamicTree.HashSetInfo.TotalSize;

    public int StaticShapeCount => _statics.Count;

    public int TriggerCount => _triggers.Count;

    public bool IsDisposed => _disposed;

    /// <summary>Whether shapes on the two layers meet (collide, and report triggers). All pairs do by default.</summary>
    public bool GetLayerCollision(int layerA, int layerB) => (_layerMasks[CheckLayer(layerA)] & (1u << CheckLayer(layerB))) != 0;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>The layers a shape on the given layer meets, one bit per layer.</summary>
    public int GetLayerMask(int layer) => (int)_layerMasks[CheckLayer(layer)];

    public void FixedStep(float deltaSeconds)
    {
        if (_disposed || deltaSeconds <= 0f)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncBeforeStep(deltaSeconds);
        _pairTrim?.Trim();
        _jitter.Step(deltaSeconds, multiThread: false);
        SyncAfterStep();
        ReportContacts();
        LastStepMilliseconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Wall time of the latest step, contact reports included (for the debug overlay).</summary>
    public float LastStepMilliseconds { get; private set; }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _jitter.Dispose();
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _byShapeId.Clear();
        _parkedRigids.Clear();
    }

    /// <summary>Once a process: the physics runs as before, a little slower, and says why.</summary>
    private static void ReportUntrimmed(string reason)
    {
        if (Interlocked.Exchange(ref _untrimmedReported, 1) != 0)
            return;
        Log.Info($"Physics: the pair table keeps its full size ({reason}).");
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal bool LayersMeet(int layerA, int layerB) => (_layerMasks[layerA] & (1u << layerB)) != 0;

    // ----- shapes -----

    internal void Register(Shape shape)
    {
        if (_disposed)
            return;
        shape.Physics = this;
        if (shape.SortKey < 0)
            shape.SortKey = ((long)shape.SceneObject.Id << 32) | (uint)_nextSerial++;
        Bind(shape);
        if (shape.IsTrigger)
            AddTrigger(shape);
    }

    internal void Unregister(Shape shape)
    {
        EndContacts(shape);
        RemoveTrigger(shape);
        if (!_disposed)
            Detach(shape);
        shape.Jitter = null;
        shape.AttachedBody = null;
        shape.StaticRigid = null;
    }

    /// <summary>A size, centre or trigger flag changed: new geometry, same contacts.</summary>
    internal void Rebind(Shape shape)
    {
        if (_disposed)
            return;
        Detach(shape);
        Bind(shape);
        if (shape.IsTrigger)
            AddTrigger(shape);
        else
            RemoveTrigger(shape);
    }

    private void Bind(Shape shape)
    {
        var body = FindBody(shape);
        if (body is null)
            AttachStatic(shape);
        else
            AttachToBody(shape, body, updateMass: true);
    }

    /// <summary>The nearest live body on the shape's object or above it.</summary>
    private static PhysicsBody? FindBody(Shape shape)
    {
        for (var o = shape.SceneObject; o is not null; o = o.Parent)
        {
            var behaviours = o.BehaviourList;
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is PhysicsBody { Rigid: not null, IsDestroyPending: false } body)
                    return body;
            }
        }
        return null;
    }

    private void AttachStatic(Shape shape)
    {
        var obj = shape.SceneObject;
        var rigid = _parkedRigids.Count > 0 ? _parkedRigids.Pop() : _jitter.CreateRigidBody();
        rigid.MotionType = MotionType.Static;
        rigid.Friction = shape.Friction;
        rigid.Tag = shape;
        var position = obj.Position;
        var rotation = obj.Rotation;
        rigid.Position = ToJ(position);
        rigid.Orientation = ToJ(rotation);
        var owned = ReuseOrMake(shape, position, rotation);
        rigid.AddShape(owned, MassInertiaUpdateMode.Preserve);
        shape.StaticRigid = rigid;
        shape.AttachedBody = null;
        shape.Jitter = owned;
        shape.SyncedMatrix = obj.LocalToWorld;
        shape.SyncedPlacement = obj.PlacementVersion;
        shape.SyncedScale = obj.LossyScale;
        _byShapeId[owned.ShapeId] = shape;
        shape.ListIndex = _statics.Count;
        _statics.Add(shape);
    }

    private void AttachToBody(Shape shape, PhysicsBody body, bool updateMass)
    {
        var frame = body.SceneObject;
        var owned = ReuseOrMake(shape, frame.Position, frame.Rotation);
        body.Rigid!.AddShape(owned, MassInertiaUpdateMode.Preserve);
        body.Shapes.Add(shape);
        shape.AttachedBody = body;
        shape.StaticRigid = null;
        shape.Jitter = owned;
        _byShapeId[owned.ShapeId] = shape;
        if (updateMass)
            UpdateMass(body);
    }

    /// <summary>The shape's geometry placed in the frame of the body that carries it.</summary>
    private static OwnedShape MakeOwned(Shape shape, Vector3 framePosition, Quaternion frameRotation)
    {
        var obj = shape.SceneObject;
        var geometry = shape.CreateGeometry(obj.LossyScale);
        var inverse = Quaternion.Conjugate(frameRotation);
        var local = Vector3.Transform(obj.TransformPoint(shape.Center) - framePosition, inverse);
        var turn = Quaternion.Normalize(inverse * obj.Rotation * shape.AxisRotation);
        return new OwnedShape(shape, geometry, ToJ(local), JMatrix.CreateFromQuaternion(ToJ(turn)));
    }

    /// <summary>The shape's parked geometry when it would come out the same, else a new one.</summary>
    private static OwnedShape ReuseOrMake(Shape shape, Vector3 framePosition, Quaternion frameRotation)
    {
        var key = OwnedKey(shape, framePosition, frameRotation);
        var parked = shape.Parked;
        shape.Parked = null;
        if (parked is not null && parked.RigidBody is null && shape.ParkedKey == key)
            return parked;
        var owned = MakeOwned(shape, framePosition, frameRotation);
        shape.ParkedKey = key;
        return owned;
    }

    private static (Vector3, JVector, JMatrix, int) OwnedKey(Shape shape, Vector3 framePosition, Quaternion frameRotation)
    {
        var obj = shape.SceneObject;
        var inverse = Quaternion.Conjugate(frameRotation);
        var local = Vector3.Transform(obj.TransformPoint(shape.Center) - framePosition, inverse);
        var turn = Quaternion.Normalize(inverse * obj.Rotation * shape.AxisRotation);
        return (obj.LossyScale, ToJ(local), JMatrix.CreateFromQuaternion(ToJ(turn)), shape.GeometryVersion);
    }

    private void Detach(Shape shape)
    {
        var owned = shape.Jitter;
        if (owned is null)
            return;
        _byShapeId.Remove(owned.ShapeId);
        if (shape.StaticRigid is { } rigid)
        {
            // A static shape switched off and on (a station's drop zone at every delivery)
            // takes a parked body and its own geometry back, like a pooled body does.
            rigid.RemoveShape(owned, MassInertiaUpdateMode.Preserve);
            Park(rigid);
            shape.Parked = owned;
            RemoveAt(_statics, shape.ListIndex, static (s, i) => s.ListIndex = i);
            shape.ListIndex = -1;
        }
        else if (shape.AttachedBody is { Rigid: { } bodyRigid } body)
        {
            bodyRigid.RemoveShape(owned, MassInertiaUpdateMode.Preserve);
            body.Shapes.Remove(shape);
            UpdateMass(body);
            shape.Parked = owned;
        }
        shape.Jitter = null;
        shape.StaticRigid = null;
        shape.AttachedBody = null;
    }

    private void AddTrigger(Shape shape)
    {
        if (shape.TriggerIndex >= 0)
            return;
        shape.TriggerIndex = _triggers.Count;
        _triggers.Add(shape);
    }

    private void RemoveTrigger(Shape shape)
    {
        if (shape.TriggerIndex < 0)
            return;
        RemoveAt(_triggers, shape.TriggerIndex, static (s, i) => s.TriggerIndex = i);
        shape.TriggerIndex = -1;
    }

    /// <summary>Swap-removal that keeps each item's stored index true.</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ----- bodies -----

    internal void Register(PhysicsBody body)
    {
        if (_disposed)
            return;
        body.Physics = this;
        var obj = body.SceneObject;
        var rigid = _parkedRigids.Count > 0 ? _parkedRigids.Pop() : _jitter.CreateRigidBody();
        rigid.Position = ToJ(obj.Position);
        rigid.Orientation = ToJ(obj.Rotation);
        body.Rigid = rigid;
        body.ConfigureRigid(rigid);
        body.SyncedPosition = obj.Position;
        body.SyncedRotation = obj.Rotation;
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        ClaimShapes(obj, body);
        UpdateMass(body);
    }

    internal void Unregister(PhysicsBody body)
    {
        var rigid = body.Rigid;
        if (rigid is null)
            return;
        // A whole object going off takes its shapes along; only a body switched off on its
        // own leaves live shapes behind, and those fall to a body further up or turn static.
        bool objectGoing = !body.SceneObject.ActiveInHierarchy || body.SceneObject.IsDestroyed;
        _rebindScratch.Clear();
        for (int i = body.Shapes.Count - 1; i >= 0; i--)
        {
            var shape = body.Shapes[i];
            if (!_disposed)
                Detach(shape);
            if (!objectGoing && shape.IsActiveAndEnabled)
                _rebindScratch.Add(shape);
        }
        body.Shapes.Clear();
        body.RememberVelocities();
        body.ClearPendingForces();
        if (!_disposed)
        {
            Park(rigid);
            RemoveAt(_bodies, body.ListIndex, static (b, i) => b.ListIndex = i);
        }
        body.ListIndex = -1;
        body.Rigid = null;
        for (int i = _rebindScratch.Count - 1; i >= 0; i--)
            Bind(_rebindScratch[i]);
        _rebindScratch.Clear();
    }

    /// <summary>Empty (its shapes are off already), still and static, so it meets nothing until it is taken again.</summary>
    private void Park(RigidBody rigid)
    {
        if (rigid.MotionType != MotionType.Static)
        {
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            rigid.MotionType = MotionType.Static;
        }
        rigid.Tag = null;
        _parkedRigids.Push(rigid);
    }

    private void ClaimShapes(SceneObject obj, PhysicsBody body)
    {
        var behaviours = obj.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is Shape { Jitter: not null } shape && shape.AttachedBody != body && FindBody(shape) == body)
            {
                Detach(shape);
                AttachToBody(shape, body, updateMass: false);
            }
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            ClaimShapes(children[i], body);
    }

    /// <summary>Mass from the body, inertia from its solid shapes (triggers weigh nothing).</summary>
    internal static void UpdateMass(PhysicsBody body)
    {
        var rigid = body.Rigid;
        if (rigid is null)
            return;
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var shape in body.Shapes)
        {
            if (shape.IsTrigger || shape.Jitter is null)
                continue;
            shape.Jitter.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            unitMass += shapeMass;
        }
        if (unitMass <= 1e-9f)
        {
            rigid.SetMassInertia(body.Mass);
            return;
        }
        var scaled = JSymmetricMatrix.Multiply(inertia, body.Mass / unitMass);
        rigid.SetMassInertia(scaled, body.Mass);
    }

    // ----- stepping -----

    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var shape = _statics[i];
            var obj = shape.SceneObject;
            // Most statics were not touched since the last step: their matrix cannot have changed.
            if (obj.PlacementVersion == shape.SyncedPlacement)
                continue;
            var matrix = obj.LocalToWorld;
            shape.SyncedPlacement = obj.PlacementVersion;
            if (matrix == shape.SyncedMatrix)
                continue;
            shape.SyncedMatrix = matrix;
            var scale = obj.LossyScale;
            if (scale != shape.SyncedScale)
            {
                shape.SyncedScale = scale;
                ReplaceStaticGeometry(shape);
            }
            var rigid = shape.StaticRigid!;
            rigid.Position = ToJ(obj.Position);
            rigid.Orientation = ToJ(obj.Rotation);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rigid = body.Rigid!;
            var obj = body.SceneObject;
            var position = obj.Position;
            var rotation = obj.Rotation;
            if (body.IsKinematic)
            {
                var delta = position - ToV(rigid.Position);
                if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    rigid.Position = ToJ(position);
                    rigid.Velocity = JVector.Zero;
                }
                else
                {
                    rigid.Velocity = ToJ(delta / dt);
                }
                if (rotation != ToQ(rigid.Orientation))
                    rigid.Orientation = ToJ(rotation);
                rigid.AngularVelocity = JVector.Zero;
            }
            else
            {
                if (position != body.SyncedPosition)
                    rigid.Position = ToJ(position);
                if (rotation != body.SyncedRotation)
                    rigid.Orientation = ToJ(rotation);
                body.ApplyPendingForces(dt);
            }
        }
    }

    private void ReplaceStaticGeometry(Shape shape)
    {
        var rigid = shape.StaticRigid!;
        var old = shape.Jitter!;
        var obj = shape.SceneObject;
        var owned = MakeOwned(shape, obj.Position, obj.Rotation);
        shape.ParkedKey = OwnedKey(shape, obj.Position, obj.Rotation);
        rigid.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        _byShapeId.Remove(old.ShapeId);
        rigid.AddShape(owned, MassInertiaUpdateMode.Preserve);
        _byShapeId[owned.ShapeId] = shape;
        shape.Jitter = owned;
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsKinematic)
                continue;
            var rigid = body.Rigid!;
            var obj = body.SceneObject;
            obj.SetPlacement(ToV(rigid.Position), ToQ(rigid.Orientation));
            body.SyncedPosition = obj.Position;
            body.SyncedRotation = obj.Rotation;
        }
    }

    private static int CheckLayer(int layer) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");

    /// <summary>
    /// Jitter's broad phase asks this for every pair of overlapping boxes: triggers never
    /// collide (their reports are ours), two bodies that cannot move each other skip the
    /// narrow phase, and the layer matrix has the last word.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not OwnedShape a || proxyB is not OwnedShape b)
                return false;
            var sa = a.Owner;
            var sb = b.Owner;
            if (sa.IsTrigger || sb.IsTrigger)
                return false;
            var ba = sa.AttachedBody;
            var bb = sb.AttachedBody;
            if (ba == bb)
                return false;
            if ((ba is null || ba.IsKinematic) && (bb is null || bb.IsKinematic))
                return false;
            return physics.LayersMeet(sa.SceneObject.Layer, sb.SceneObject.Layer);
        }
    }
}
