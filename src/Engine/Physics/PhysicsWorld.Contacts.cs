using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Calendra.Engine;

/// <summary>
/// Contact reports. Triggers are found by querying Jitter's tree with each trigger's box and
/// testing the exact shapes; collisions are Jitter's live contacts. Both lists are sorted by
/// the shapes' stable keys and merged with the previous step's to tell enter, stay and exit.
/// A trigger pair counts only when at least one side belongs to a body (dynamic or
/// kinematic): two static things never report, so the floor under every trigger stays quiet.
/// </summary>
public sealed partial class PhysicsWorld
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every step.
    private static readonly Comparison<ContactPair> _pairOrder = ComparePairs;

    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private List<ContactPair> _live = [];
    private List<ContactPair> _next = [];
    private readonly List<ContactPair> _found = [];
    private readonly List<ContactEvent> _events = [];
    private readonly List<ContactPair> _pendingExits = [];
    private readonly List<ContactPair> _exitsNow = [];
    private bool _hasEndedPairs;

    /// <summary>Pairs open after the last step (for tests and debugging views).</summary>
    public int OpenContactCount
    {
        get
        {
            // Ended pairs stay in the list until the next report, so they have to be skipped here.
            int n = 0;
            foreach (var pair in _live)
                if (!pair.ended)
                    n++;
            return n;
        }
    }

    private void ReportContacts()
    {
        // Ended pairs must go before the merge, as their exits are already queued. Left in, they
        // would exit twice, or, if the shape came back on with its old sort key, match the new
        // pair and report stay instead of enter.
        if (_hasEndedPairs)
        {
            _live.RemoveAll(static p => p.ended);
            _hasEndedPairs = false;
        }

        _found.Clear();
        FindTriggerPairs();
        FindCollisionPairs();
        CollectionsMarshal.AsSpan(_found).Sort(_pairOrder);
        Merge();

        // Exits of shapes that went off since the last step come first, then this step's
        // reports; anything that goes off during these calls waits for the next step.
        _exitsNow.Clear();
        // Delivery works from a copy because a listener may switch a shape off, which adds to
        // _pendingExits during the loop.
        _exitsNow.AddRange(_pendingExits);
        _pendingExits.Clear();
        for (int i = 0; i < _exitsNow.Count; i++)
            Deliver(_exitsNow[i], Phase.Exit);
        _exitsNow.Clear();

        var live = CollectionsMarshal.AsSpan(_live);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // A pair that exits is no longer in the live list, so its event carries its own copy.
            if (e.Kind == Phase.Exit)
            {
                Deliver(e.Pair, Phase.Exit);
                continue;
            }
            // Taken by reference so that an ended flag set by an earlier call in this loop is
            // seen, and the entered flag written below reaches the list.
            ref var pair = ref live[e.LiveIndex];
            if (pair.ended)
                continue;
            // Set before the call: if the listener switches the shape off inside its own enter,
            // EndContacts then knows that an exit is owed.
            if (e.Kind == Phase.Enter)
                pair.entered = true;
            Deliver(pair, e.Kind);
        }
        _events.Clear();
    }

    /// <summary>
    /// Walks two lists sorted the same way, side by side. With P and Q live and Q and R found, P
    /// exits, Q stays and R enters, and the next live list is Q, R.
    /// </summary>
    private void Merge()
    {
        _events.Clear();
        _next.Clear();
        int i = 0, j = 0;
        while (i < _live.Count || j < _found.Count)
        {
            // Once one list runs out, the order is forced so that the rest of the other is
            // drained.
            int order = i >= _live.Count ? 1 : j >= _found.Count ? -1 : ComparePairs(_live[i], _found[j]);
            if (order < 0)
            {
                var gone = _live[i++];
                // A pair whose enter was never sent gets no exit either.
                if (gone.entered)
                    _events.Add(new ContactEvent(gone, Phase.Exit, -1));
            }
            else if (order > 0)
            {
                var fresh = _found[j++];
                _next.Add(fresh);
                _events.Add(new ContactEvent(default, Phase.Enter, _next.Count - 1));
            }
            else
            {
                var still = _found[j++];
                // Point, normal and velocity come from the new pair; only the entered flag carries
                // over. If an exception cut the last report short before this pair's enter, the
                // flag is still false and the enter is sent now.
                still.entered = _live[i++].entered;
                _next.Add(still);
                _events.Add(new ContactEvent(default, still.entered ? Phase.Stay : Phase.Enter, _next.Count - 1));
            }
        }
        (_live, _next) = (_next, _live);
        _next.Clear();
    }

    // A static trigger (a drop zone, a station's area) can only pair with a body's shape:
    // two statics never report. So it tests the few bodies' shapes by box instead of
    // searching the library's tree, which holds every static of the salon. The test is the
    // one the tree's search makes at its leaves, so the pairs found are the same; the order
    // they are found in does not matter, as the list is sorted before it is merged.
    private void FindTriggerPairs()
    {
        var tree = _jitter.DynamicTree;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var owned = trigger.Jitter;
            if (owned is null)
                continue;
            var box = owned.WorldBoundingBox;
            _candidates.Clear();
            if (trigger.AttachedBody is null)
            {
                for (int b = 0; b < _bodies.Count; b++)
                {
                    var shapes = _bodies[b].Shapes;
                    for (int s = 0; s < shapes.Count; s++)
                    {
                        var other = shapes[s].Jitter;
                        if (other is not null && !JBoundingBox.Disjoint(other.WorldBoundingBox, box))
                            _candidates.Add(other);
                    }
                }
            }
            else
            {
                var sink = new ProxySink(_candidates);
                tree.Query(ref sink, box);
            }
            int layer = trigger.SceneObject.Layer;
            for (int c = 0; c < _candidates.Count; c++)
            {
                if (_candidates[c] is not OwnedShape otherOwned)
                    continue;
                var other = otherOwned.Owner;
                if (other == trigger)
                    continue;
                if (trigger.AttachedBody == other.AttachedBody)
                    continue; // two statics, or two shapes of one body
                if (other.IsTrigger && other.SortKey < trigger.SortKey)
                    continue; // the other trigger's own query reports this pair
                if (!LayersMeet(layer, other.SceneObject.Layer))
                    continue;
                if (!Overlaps(owned, otherOwned))
                    continue;
                _found.Add(ContactPair.Trigger(trigger, other));
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// The geometry already holds its offset and turn within its body's frame, so the two body
    /// poses are all the test needs.
    /// </summary>
    private static bool Overlaps(OwnedShape a, OwnedShape b)
    {
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void FindCollisionPairs()
    {
        var contacts = _jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            // Keeps only the bits for contact slots in use; zero means the pair has no contact
            // point at present.
            uint valid = data.UsageMask & ContactData.MaskContactAll;
            if (valid == 0)
                continue;
            if (!_byShapeId.TryGetValue(data.Key.Key1, out var first) || !_byShapeId.TryGetValue(data.Key.Key2, out var second))
                continue;
            if (first.IsTrigger || second.IsTrigger)
                continue;
            // One point stands for the whole touch: the lowest slot in use. With slots 1 and 2
            // set, Contact1 is taken; Contact3 is reached only when it is the one left, since the
            // mask is not zero.
            var contact = (valid & ContactData.MaskContact0) != 0 ? data.Contact0
                : (valid & ContactData.MaskContact1) != 0 ? data.Contact1
                : (valid & ContactData.MaskContact2) != 0 ? data.Contact2
                : data.Contact3;
            var rigid1 = first.Jitter!.RigidBody;
            var rigid2 = second.Jitter!.RigidBody;
            var point = ToV(rigid1.Position + contact.RelativePosition1);
            // Jitter's normal points from the first body toward the second.
            var normalFirst = -ToV(contact.Normal);
            // Difference of the bodies' linear velocities; spin at the contact point is not
            // included.
            var relativeFirst = ToV(rigid1.Velocity - rigid2.Velocity);
            _found.Add(ContactPair.Touch(first, second, point, normalFirst, relativeFirst));
        }
    }

    /// <summary>Ends a shape's open pairs at once; their exits go out with the next step's reports.</summary>
    private void EndContacts(Shape shape)
    {
        // Flags in place rather than removing, because a listener may have caused this while
        // ReportContacts is indexing the same list.
        var live = CollectionsMarshal.AsSpan(_live);
        for (int i = 0; i < live.Length; i++)
        {
            ref var pair = ref live[i];
            if (pair.ended || (pair.a != shape && pair.b != shape))
                continue;
            pair.ended = true;
            _hasEndedPairs = true;
            if (pair.entered)
                _pendingExits.Add(pair);
        }
    }

    private void Deliver(in ContactPair pair, Phase phase)
    {
        DeliverSide(pair, phase, sideA: true);
        DeliverSide(pair, phase, sideA: false);
    }

    private void DeliverSide(in ContactPair pair, Phase phase, bool sideA)
    {
        var self = sideA ? pair.a : pair.b;
        var other = sideA ? pair.b : pair.a;
        var collision = pair.isTrigger ? default
            : sideA ? new Collision(self, other, pair.point, pair.normalA, pair.relativeA)
            : new Collision(self, other, pair.point, -pair.normalA, -pair.relativeA);
        var own = self.SceneObjectOrNull;
        // Captured when the pair was made, since a shape that has gone off no longer has its
        // AttachedBody when the exit is delivered.
        var bodyObject = sideA ? pair.bodyObjectA : pair.bodyObjectB;
        if (own is not null)
            Call(own, pair.isTrigger, phase, other, collision);
        // A shape on the body's own object would otherwise be told twice.
        if (bodyObject is not null && bodyObject != own)
            Call(bodyObject, pair.isTrigger, phase, other, collision);
    }

    private void Call(SceneObject obj, bool isTrigger, Phase phase, Shape other, in Collision collision)
    {
        if (obj.IsDestroyed)
            return;
        var behaviours = obj.BehaviourList;
        // Behaviours added by a listener are not called in this round, and the second bound in the
        // loop covers a list that shrinks.
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not IContactListener listener || !b.IsActiveAndEnabled)
                continue;
            // A failing listener is logged and the next one still runs, unless exceptions are set
            // to be rethrown; then the rest of this step's reports are abandoned.
            try
            {
                switch (phase, isTrigger)
                {
                    case (Phase.Enter, true): listener.OnTriggerEnter(other); break;
                    case (Phase.Stay, true): listener.OnTriggerStay(other); break;
                    case (Phase.Exit, true): listener.OnTriggerExit(other); break;
                    case (Phase.Enter, false): listener.OnCollisionEnter(collision); break;
                    case (Phase.Stay, false): listener.OnCollisionStay(collision); break;
                    case (Phase.Exit, false): listener.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) when (!_world.RethrowBehaviourExceptions)
            {
                _world.BehaviourExceptionCount++;
                Log.Error($"{b.GetType().Name} on '{obj.Name}' failed in a contact call: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private enum Phase : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Exits fill Pair and set LiveIndex to -1; enter and stay leave Pair at its default and use
    /// the index.
    /// </summary>
    private readonly record struct ContactEvent(ContactPair Pair, Phase Kind, int LiveIndex);

    /// <summary>Two shapes, the lower sort key first.</summary>
    private struct ContactPair
    {
        public Shape a;
        public Shape b;
        public SceneObject? bodyObjectA;
        public SceneObject? bodyObjectB;
        public bool isTrigger;
        public bool entered;
        public bool ended;
        public Vector3 point;
        /// <summary>
        /// Points from b toward a; relativeA is likewise the velocity of a as seen from b.
        /// DeliverSide negates both for b.
        /// </summary>
        public Vector3 normalA;
        public Vector3 relativeA;

        public static ContactPair Trigger(Shape x, Shape y)
        {
            var pair = Ordered(x, y, out _);
            pair.isTrigger = true;
            return pair;
        }

        public static ContactPair Touch(Shape x, Shape y, Vector3 point, Vector3 normalX, Vector3 relativeX)
        {
            var pair = Ordered(x, y, out bool swapped);
            pair.point = point;
            // Normal and velocity were given for x, so they flip when y becomes a. A relative
            // velocity of (2, 0, 0) for x is then stored as (-2, 0, 0).
            pair.normalA = swapped ? -normalX : normalX;
            pair.relativeA = swapped ? -relativeX : relativeX;
            return pair;
        }

        private static ContactPair Ordered(Shape x, Shape y, out bool swapped)
        {
            swapped = y.SortKey < x.SortKey;
            var (a, b) = swapped ? (y, x) : (x, y);
            return new ContactPair
            {
                a = a,
                b = b,
                bodyObjectA = a.AttachedBody?.SceneObject,
                bodyObjectB = b.AttachedBody?.SceneObject,
            };
        }
    }

    /// <summary>
    /// The trigger flag is part of the order, so when a shape turns from solid to trigger while
    /// touching, the collision exits and the trigger enters instead of one pair staying.
    /// </summary>
    private static int ComparePairs(ContactPair x, ContactPair y)
    {
        int c = x.a.SortKey.CompareTo(y.a.SortKey);
        if (c != 0)
            return c;
        c = x.b.SortKey.CompareTo(y.b.SortKey);
        return c != 0 ? c : x.isTrigger.CompareTo(y.isTrigger);
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
