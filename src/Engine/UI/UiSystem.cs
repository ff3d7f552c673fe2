using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Lays out the canvases and routes the pointer to UI elements, once a frame, as a frame
/// system (after the frame hooks, routines and tweens, before the late hooks). The first
/// canvas enabled in a world installs it.
///
/// Routing: a press goes to the topmost element under the pointer: the last one in draw
/// order whose rectangle holds the pointer and that is a target (a UiGraphic with
/// RaycastTarget, or an object carrying a pointer hook). From there it climbs to the nearest
/// object with pointer hooks, which captures the press; an element with no hooks above it
/// swallows the press, so panels behind never see it. Drags and the release go to the
/// captured object wherever the pointer is; a click follows the release only when it happens
/// over the same object. Screen canvases with a higher SortOrder are hit first; world
/// canvases take no pointer input. A hook that throws is logged and the frame goes on.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private static UiSystem? _current;

    private readonly List<Canvas> _canvases = [];
    private int _enableCounter;
    private SceneObject? _bestHit;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    static UiSystem() => StaticState.OnReset(() => _current = null);

    private UiSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Enabled canvases in draw order: SortOrder, then the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object with pointer hooks (or the bare target) under the pointer this frame.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The object that captured the press being held, if any.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>True when the pointer is over a UI target this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The world's UI system, installed on first use.</summary>
    public static UiSystem Of(World world)
    {
        if (_current is null || _current.World != world)
        {
            _current = new UiSystem(world);
            world.AddFrameSystem(_current);
        }
        return _current;
    }

    public void Frame(float deltaSeconds)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            _canvases[i].Layout();
        ProcessPointer();
    }

    /// <summary>The topmost target under a screen point, before climbing to a hook; null if none.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpace || !canvas.IsActiveAndEnabled)
                continue;
            _bestHit = null;
            Walk(canvas.SceneObject, screenPoint);
            if (_bestHit is not null)
            {
                var hit = _bestHit;
                _bestHit = null;
                return hit;
            }
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.EnableOrder = ++_enableCounter;
        int index = _canvases.Count;
        while (index > 0 && _canvases[index - 1].SortOrder > canvas.SortOrder)
            index--;
        _canvases.Insert(index, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // Sort orders may change while enabled; an insertion pass costs nothing when already sorted.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder > b.EnableOrder);

    private void ProcessPointer()
    {
        var input = World.Input;
        var position = input.PointerPosition;
        var hit = Raycast(position);
        IsPointerOverUi = hit is not null;
        var hovered = hit is null ? null : HookOwner(hit) ?? hit;
        HoveredObject = hovered;

        if (PressedObject is not null && (PressedObject.IsDestroyed || !PressedObject.ActiveInHierarchy))
            PressedObject = null; // its panel closed under the finger: nothing more to tell it

        if (input.PointerPressed)
        {
            _pressPosition = position;
            _lastPosition = position;
            PressedObject = hit is null ? null : HookOwner(hit);
            if (PressedObject is not null)
                Send(PressedObject, Hook.Down, new PointerEvent(position, Vector2.Zero, position));
        }
        else if (input.IsPointerDown && PressedObject is not null && position != _lastPosition)
        {
            var e = new PointerEvent(position, position - _lastPosition, _pressPosition);
            _lastPosition = position;
            Send(PressedObject, Hook.Drag, e);
        }

        if (input.PointerReleased && PressedObject is not null)
        {
            var pressed = PressedObject;
            PressedObject = null;
            var e = new PointerEvent(position, position - _lastPosition, _pressPosition);
            Send(pressed, Hook.Up, e);
            if (hovered == pressed && pressed.ActiveInHierarchy)
                Send(pressed, Hook.Click, e);
        }
    }

    private void Walk(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy)
            return;
        if (IsTarget(obj))
        {
            var rect = obj.Get<UiRect>();
            if (rect is not null && rect.ContainsScreenPoint(point))
                _bestHit = obj;
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], point);
    }

    private static bool IsTarget(SceneObject obj)
    {
        var behaviours = obj.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled)
                continue;
            if (b is UiGraphic graphic ? graphic.RaycastTarget : HasHook(b))
                return true;
        }
        return false;
    }

    private static bool HasHook(Behaviour b) =>
        b is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler;

    /// <summary>The hit object or the nearest parent with a live pointer hook, within the canvas.</summary>
    private static SceneObject? HookOwner(SceneObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var behaviours = o.BehaviourList;
            for (int i = 0; i < behaviours.Count; i++)
                if (behaviours[i].IsActiveAndEnabled && HasHook(behaviours[i]))
                    return o;
            if (o.Get<Canvas>() is not null)
                break;
        }
        return null;
    }

    private void Send(SceneObject target, Hook hook, PointerEvent e)
    {
        var behaviours = target.BehaviourList;
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled)
                continue;
            try
            {
                switch (hook)
                {
                    case Hook.Down when b is IPointerDownHandler h: h.OnPointerDown(e); break;
                    case Hook.Up when b is IPointerUpHandler h: h.OnPointerUp(e); break;
                    case Hook.Click when b is IPointerClickHandler h: h.OnPointerClick(e); break;
                    case Hook.Drag when b is IDragHandler h: h.OnDrag(e); break;
                }
            }
            catch (Exception ex) when (!World.RethrowBehaviourExceptions)
            {
                World.BehaviourExceptionCount++;
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in pointer {hook}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private enum Hook
    {
        Down,
        Up,
        Click,
        Drag,
    }
}
