using System.Runtime.CompilerServices;

namespace Calendra.Engine;

public sealed partial class SceneObject
{
    /// <summary>Adds a behaviour. On a live object its created and enabled steps run before this returns.</summary>
    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.SceneObjectOrNull is not null)
            throw new InvalidOperationException($"{behaviour.GetType().Name} already belongs to '{behaviour.SceneObjectOrNull.Name}'.");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        Spread(BehaviourTypes.Bit(behaviour.TypeSlot));
        World.Lifecycle.Refresh(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of the given class or interface on this object.</summary>
    public T? Get<T>() where T : class
    {
        var behaviours = _behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (BehaviourMatch<T>.Is(b) && !b.IsDestroyPending)
                return Unsafe.As<T>(b);
        }
        return null;
    }

    public bool TryGet<T>(out T result) where T : class
    {
        result = Get<T>()!;
        return result is not null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        var behaviours = _behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (BehaviourMatch<T>.Is(b) && !b.IsDestroyPending)
                results.Add(Unsafe.As<T>(b));
        }
    }

    /// <summary>This object first, then its children depth first; a subtree on its way out (destroyed this frame) is not searched.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class =>
        FirstInChildren<T>(includeInactive, BehaviourMatch<T>.Mask);

    private T? FirstInChildren<T>(bool includeInactive, ulong mask) where T : class
    {
        if ((!includeInactive && !_activeInHierarchy) || (_kinds & mask) == 0)
            return null;
        var own = Get<T>();
        if (own is not null)
            return own;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyPending)
                continue;
            var found = child.FirstInChildren<T>(includeInactive, mask);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every match of this object and its descendants, depth first.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        AllInChildren(results, includeInactive, BehaviourMatch<T>.Mask);

    private void AllInChildren<T>(List<T> results, bool includeInactive, ulong mask) where T : class
    {
        if ((!includeInactive && !_activeInHierarchy) || (_kinds & mask) == 0)
            return;
        GetAll(results);
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsDestroyPending)
                child.AllInChildren(results, includeInactive, mask);
        }
    }

    // The classes of the behaviours on this object and below it, a bit each (BehaviourTypes.Bit;
    // classes share bits past 64). Bits are only ever added: a behaviour removed or a child
    // moved away leaves its bit, which costs a search a look into that subtree and no more.
    // Every object holds at least its children's bits, so a search skips a subtree whose bits
    // miss all of the classes it looks for.
    private ulong _kinds;

    private void Spread(ulong bits)
    {
        for (var o = this; o is not null && (o._kinds & bits) != bits; o = o._parent)
            o._kinds |= bits;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetAllInChildren(results, includeInactive);
        return results;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (!includeInactive && !o._activeInHierarchy)
                continue;
            var found = o.Get<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Depth-first search of this object's descendants (not itself) by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
            var deeper = c.FindDescendant(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    internal void RemoveBehaviour(Behaviour behaviour) => _behaviours.Remove(behaviour);
}
