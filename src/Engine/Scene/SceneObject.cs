using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, behaviours, children and a
/// placement. The placement lives on the object itself (there is no separate transform
/// object); its members are in SceneObject.Placement.cs.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Behaviour> _behaviours = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an active object at the root of the current world.</summary>
    public SceneObject(string name = "Object")
        : this(World.Current ?? throw new InvalidOperationException("No world is running; create a World first."), name)
    {
    }

    public SceneObject(World world, string name = "Object")
    {
        World = world;
        Name = name;
        Id = world.NextObjectId();
        _activeInHierarchy = true;
        world.AddRoot(this);
        world.OnObjectCreated(this);
    }

    public World World { get; }

    /// <summary>Stable per world; orders contact reports so runs repeat exactly.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Makes room for this many more children, so objects parented here later (pooled copies in play) grow no list.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(_children.Count + count);

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction was asked for; it happens at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set while a template builds this hierarchy: lifecycle calls are held back.</summary>
    internal bool HeldBack { get; set; }

    /// <summary>The liveness test: absent, or removed at the end of a frame, counts as gone.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex => _parent is null ? World.RootIndexOf(this) : _parent._children.IndexOf(this);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
                o = o._parent;
            return o;
        }
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o._parent)
            if (o == ancestor)
                return true;
        return false;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        World.Lifecycle.Refresh(this);
    }

    /// <summary>
    /// Moves the object under a new parent (null: the scene root). With keepWorldPlacement the
    /// object stays where it is in the world; without it the local placement is kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{parent.Name}' is below '{Name}'; an object cannot be its own ancestor.");
        if (parent is not null && parent.World != World)
            throw new InvalidOperationException("Objects of different worlds cannot be parented.");

        NotifyParentChanging();
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorldPlacement)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is null)
            World.RemoveRoot(this);
        else
            _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
            World.AddRoot(this);
        else
        {
            parent._children.Add(this);
            parent.Spread(_kinds);
        }

        MarkWorldDirty();
        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        NotifyParentChanged(keepWorldPlacement);
        World.Lifecycle.Refresh(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        // A UI container above places its children in this order.
        if (Get<UiRect>() is not null)
            World.Ui.LayoutInputChanged(_parent);
    }

    /// <summary>Asks for the object and everything below it to be removed at the end of the frame.</summary>
    public void Destroy() => World.Lifecycle.RequestDestroy(this);

    /// <summary>Creates a new active child with the local placement at its origin.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(World, name);
        child.SetParent(this, keepWorldPlacement: false);
        return child;
    }

    public override string ToString() => Name;

    internal List<SceneObject> ChildList => _children;

    internal List<Behaviour> BehaviourList => _behaviours;

    internal void SetActiveInHierarchy(bool value) => _activeInHierarchy = value;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null)
            World.RemoveRoot(this);
        else
            _parent._children.Remove(this);
        _parent = null;
        RescaleDetached();
    }

    // UI rectangles keep their anchored position across a parent change, so they must hear of it.
    private void NotifyParentChanging()
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is IParentChangeListener listener)
                listener.ParentChanging();
    }

    private void NotifyParentChanged(bool keptWorldPlacement)
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is IParentChangeListener listener)
                listener.ParentChanged(keptWorldPlacement);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>A behaviour whose placement depends on its parent (UI rectangles) and must follow a reparenting.</summary>
internal interface IParentChangeListener
{
    void ParentChanging();

    void ParentChanged(bool keptWorldPlacement);
}
