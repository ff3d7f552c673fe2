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
///
/// Focus: while a <see cref="UiFocusScope"/> is live, the top one (the latest enabled) has a
/// focused button. The arrow keys, the d-pad and the stick (past half way; held, they repeat
/// after 0.45 s every 0.15 s of unscaled time) move it on the screen: up and down to the
/// nearest row, left and right within the row, staying put at an edge; Tab and Shift+Tab step through the
/// scope's buttons in hierarchy order, wrapping. Enter (not with Alt: that is the fullscreen
/// chord) and the A button click it; Escape and B run the scope's cancel. The frame a new
/// scope comes on top only focuses it, so the key that opened a panel does not also act on
/// it. After the pointer was the last device the focus is hidden (<see cref="ShowsFocus"/>),
/// and the first direction only reveals it. Navigation runs before the pointer.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.15f;
    private const float StickThreshold = 0.5f;

    private readonly List<Canvas> _canvases = [];
    private readonly List<UiFocusScope> _scopes = [];
    private readonly List<UiButton> _candidates = [];
    private readonly List<UiContainer> _containers = [];
    private int _enableCounter;
    private int _scopeCounter;
    private UiFocusScope? _lastTop;
    private Vector2 _heldDirection;
    private double _repeatAt;
    private bool _focusWasShown;
    private SceneObject? _bestHit;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _allLayoutsDirty;
    private Func<string, float, Vector2>? _measurer;

    internal UiSystem(World world)
    {
        World = world;
        world.AddFrameSystem(this, World.SystemRank.Ui);
    }

    public World World { get; }

    /// <summary>Enabled canvases in draw order: SortOrder, then the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object with pointer hooks (or the bare target) under the pointer this frame.</summary>
    public SceneObject? HoveredObject
    {
        get
        {
            Hover();
            return _hovered;
        }
    }

    /// <summary>The object that captured the press being held, if any.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>True when the pointer is over a UI target this frame.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            Hover();
            return _hit is not null;
        }
    }

    // What is under the pointer is looked for only when it is asked about (a press, a release,
    // a button drawn in its hover tint): headless, and in most frames of play, nobody asks, and
    // the walk over every screen canvas was a part of each frame. It is looked for at the
    // pointer's place of the last UI frame, once, however often it is asked.
    private Vector2 _hoverPosition;
    private bool _hoverKnown = true;
    private SceneObject? _hit;
    private SceneObject? _hovered;

    private void Hover()
    {
        if (_hoverKnown)
            return;
        _hoverKnown = true;
        _hit = Raycast(_hoverPosition);
        _hovered = _hit is null ? null : HookOwner(_hit) ?? _hit;
    }

    /// <summary>
    /// The player's UI scale: every screen canvas multiplies its scale factor by it (within
    /// its <see cref="Canvas.MinimumSize"/>). 1 by default; kept between 0.25 and 4.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    private float _uiScale = 1f;

    /// <summary>The top focus scope, or null when no panel takes the keys.</summary>
    public UiFocusScope? TopScope => _scopes.Count > 0 ? _scopes[^1] : null;

    /// <summary>True while a focus scope owns the navigation keys, the d-pad and the stick.</summary>
    public bool NavigationActive => _scopes.Count > 0;

    /// <summary>The button Enter or A would press; null when no scope is live.</summary>
    public UiButton? FocusedButton { get; private set; }

    /// <summary>Whether to draw the focus: a button is focused and the last device was a key or a pad.</summary>
    public bool ShowsFocus => FocusedButton is not null && World.Input.LastDevice != InputDevice.Pointer;

    /// <summary>Focuses a button of the top scope (or clears the focus with null); other buttons are refused.</summary>
    public bool Focus(UiButton? button)
    {
        if (button is null)
        {
            FocusedButton = null;
            return true;
        }
        var top = TopScope;
        if (top is null || !IsFocusable(button, top))
            return false;
        FocusedButton = button;
        return true;
    }

    public void Frame(float deltaSeconds)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            _canvases[i].Layout();
        LayoutContainers();
        ProcessNavigation();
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

    internal void RegisterContainer(UiContainer container)
    {
        if (!_containers.Contains(container))
            _containers.Add(container);
    }

    internal void UnregisterContainer(UiContainer container) => _containers.Remove(container);

    /// <summary>
    /// Lays out every enabled root container (see <see cref="UiContainer"/>) whose inputs changed
    /// since its last layout, after the canvases followed the window.
    /// </summary>
    public void LayoutContainers()
    {
        var measurer = World.Screen.TextMeasurer;
        if (!ReferenceEquals(measurer, _measurer))
        {
            _measurer = measurer;
            _allLayoutsDirty = true;
        }
        bool all = _allLayoutsDirty;
        _allLayoutsDirty = false;
        for (int i = 0; i < _containers.Count; i++)
        {
            var container = _containers[i];
            if (!container.IsActiveAndEnabled || container.IsNested)
                continue;
            if (all || container.NeedsLayout())
            {
                LayoutsRun++;
                container.LayoutAsRoot();
            }
            else
            {
                LayoutsSkipped++;
                if (VerifyLayoutSkips)
                    VerifySkipped(container);
            }
        }
    }

    /// <summary>
    /// For tests: a root left alone because nothing it reads changed is laid out anyway, and
    /// any value that layout changes counts in <see cref="MissedLayoutChanges"/>.
    /// </summary>
    public bool VerifyLayoutSkips { get; set; }

    /// <summary>Skipped roots whose layout, run anyway under <see cref="VerifyLayoutSkips"/>, changed something.</summary>
    public int MissedLayoutChanges { get; private set; }

    /// <summary>The name of the root that missed a change last (for a test's message).</summary>
    public string? LastMissedLayout { get; private set; }

    /// <summary>Root layouts run by <see cref="LayoutContainers"/>.</summary>
    public long LayoutsRun { get; private set; }

    /// <summary>Root layouts <see cref="LayoutContainers"/> left alone: nothing they read had changed.</summary>
    public long LayoutsSkipped { get; private set; }

    // Set while a layout runs: what it writes is its result, not a change to lay out again for.
    internal int LayingOut { get; set; }

    // Counts the values a layout writes: a change it makes to an input marks as any change
    // does (anchors, sizes, positions), and a shrink's scale counts itself.
    internal int LayoutWrites { get; set; }

    /// <summary>
    /// Something a container's layout reads changed on this object: the containers on it and
    /// above it are laid out again at the next frame.
    /// </summary>
    internal void LayoutInputChanged(SceneObject? obj)
    {
        if (LayingOut > 0)
        {
            // What a layout writes is its result, not a change to lay out again for; it only
            // tells that this layout was not yet settled.
            LayoutWrites++;
            return;
        }
        for (var o = obj; o is not null; o = o.Parent)
            if (o.Get<UiContainer>() is { } container)
                container.LayoutDirty = true;
    }

    /// <summary>A change that can move which containers are roots: every root is laid out again.</summary>
    internal void AllLayoutsChanged() => _allLayoutsDirty = true;

    private void VerifySkipped(UiContainer container)
    {
        int writes = LayoutWrites;
        var measured = container.Measured;
        container.LayoutAsRoot();
        if (LayoutWrites != writes || container.Measured != measured)
        {
            MissedLayoutChanges++;
            LastMissedLayout = container.SceneObject.Name;
        }
    }

    internal void RegisterScope(UiFocusScope scope)
    {
        _scopes.Remove(scope);
        scope.EnableOrder = ++_scopeCounter;
        _scopes.Add(scope);
    }

    internal void UnregisterScope(UiFocusScope scope) => _scopes.Remove(scope);

    private void ProcessNavigation()
    {
        var top = TopScope;
        var input = World.Input;
        if (top != _lastTop)
        {
            if (_lastTop is not null && _lastTop.IsActiveAndEnabled)
                _lastTop.LastFocused = FocusedButton;
            _lastTop = top;
            FocusedButton = null;
            if (top is not null)
                FocusedButton = Pick(top.LastFocused, top) ?? Pick(top.DefaultButton, top) ?? Step(top, null, 1);
            _heldDirection = HeldDirection(input);
            _focusWasShown = ShowsFocus;
            return;
        }
        if (top is null)
        {
            FocusedButton = null;
            return;
        }
        if (FocusedButton is null || !IsFocusable(FocusedButton, top))
            FocusedButton = Step(top, null, 1);

        bool wasShown = _focusWasShown;
        _focusWasShown = ShowsFocus;
        bool alt = input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt);
        if ((input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(PadButton.B)) && top.HasCancel)
        {
            top.Cancel();
            return;
        }
        if ((input.WasKeyPressed(Key.Enter) && !alt) || input.WasButtonPressed(PadButton.A))
        {
            FocusedButton?.Click();
            return;
        }
        if (input.WasKeyPressed(Key.Tab))
        {
            bool back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
            if (wasShown)
                FocusedButton = Step(top, FocusedButton, back ? -1 : 1) ?? FocusedButton;
            return;
        }

        var direction = HeldDirection(input);
        double now = World.Clock.UnscaledTimeAsDouble;
        bool move = false;
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _repeatAt = now + RepeatDelay;
            move = direction != Vector2.Zero;
        }
        else if (direction != Vector2.Zero && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            move = true;
        }
        if (move && wasShown && FocusedButton is not null)
            FocusedButton = Nearest(top, FocusedButton, direction) ?? FocusedButton;
    }

    /// <summary>One of the four screen directions (y down) held on the arrows, the d-pad or the stick; zero for none.</summary>
    private static Vector2 HeldDirection(InputState input)
    {
        var stick = input.GamepadStick;
        if (input.IsKeyDown(Key.Up) || input.IsButtonDown(PadButton.DPadUp))
            return new Vector2(0f, -1f);
        if (input.IsKeyDown(Key.Down) || input.IsButtonDown(PadButton.DPadDown))
            return new Vector2(0f, 1f);
        if (input.IsKeyDown(Key.Left) || input.IsButtonDown(PadButton.DPadLeft))
            return new Vector2(-1f, 0f);
        if (input.IsKeyDown(Key.Right) || input.IsButtonDown(PadButton.DPadRight))
            return new Vector2(1f, 0f);
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold)
            return Vector2.Zero;
        // The stick's y grows upward; the screen's downward.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, -MathF.Sign(stick.Y));
    }

    private static PixelRect Bounds(UiButton button) => button.SceneObject.Get<UiRect>()?.ScreenRect ?? default;

    private static bool IsFocusable(UiButton button, UiFocusScope scope)
    {
        if (!button.Focusable || !button.Interactable || !button.IsActiveAndEnabled || button.IsDestroyPending)
            return false;
        for (var o = button.SceneObject; o is not null; o = o.Parent)
            if (o == scope.SceneObject)
                return true;
        return false;
    }

    private static UiButton? Pick(UiButton? button, UiFocusScope scope) =>
        button is not null && IsFocusable(button, scope) ? button : null;

    private void Collect(UiFocusScope scope)
    {
        _candidates.Clear();
        scope.SceneObject.GetAllInChildren(_candidates);
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (!IsFocusable(_candidates[i], scope))
                _candidates.RemoveAt(i);
    }

    /// <summary>The next (or previous) focusable button after <paramref name="from"/> in hierarchy order, wrapping; the first for null.</summary>
    private UiButton? Step(UiFocusScope scope, UiButton? from, int step)
    {
        Collect(scope);
        if (_candidates.Count == 0)
            return null;
        int index = from is null ? -1 : _candidates.IndexOf(from);
        if (index < 0)
            return _candidates[step > 0 ? 0 : _candidates.Count - 1];
        return _candidates[(index + step + _candidates.Count) % _candidates.Count];
    }

    /// <summary>
    /// Where a direction leads. Up and Down go to the nearest row ahead: the buttons whose edge
    /// is closest past this button's edge (within half its height of the closest count as one
    /// row), then the one nearest across. Left and Right stay in the row: the nearest button
    /// ahead that overlaps this one vertically. Null when nothing lies that way.
    /// </summary>
    private UiButton? Nearest(UiFocusScope scope, UiButton from, Vector2 direction)
    {
        Collect(scope);
        var origin = Bounds(from);
        bool vertical = direction.X == 0f;
        float tolerance = vertical ? origin.Height * 0.5f : 0f;
        float bestGap = float.PositiveInfinity;
        for (int pass = 0; pass < 2; pass++)
        {
            UiButton? best = null;
            float bestAside = float.PositiveInfinity;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var candidate = _candidates[i];
                if (candidate == from)
                    continue;
                var r = Bounds(candidate);
                var d = r.Center - origin.Center;
                if (Vector2.Dot(d, direction) < 1f)
                    continue;
                if (!vertical && !(r.Y < origin.Bottom && r.Bottom > origin.Y))
                    continue;
                float gap = vertical
                    ? (direction.Y > 0f ? r.Y - origin.Bottom : origin.Y - r.Bottom)
                    : (direction.X > 0f ? r.X - origin.Right : origin.X - r.Right);
                gap = MathF.Max(gap, 0f);
                if (pass == 0)
                {
                    bestGap = MathF.Min(bestGap, gap);
                    continue;
                }
                if (gap > bestGap + tolerance)
                    continue;
                float aside = vertical ? MathF.Abs(d.X) : MathF.Abs(d.Y);
                if (aside < bestAside)
                {
                    bestAside = aside;
                    best = candidate;
                }
            }
            if (pass == 1 || float.IsPositiveInfinity(bestGap))
                return best;
        }
        return null;
    }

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
        _hoverPosition = position;
        _hoverKnown = false;
        _hit = null;
        _hovered = null;

        if (PressedObject is not null && (PressedObject.IsDestroyed || !PressedObject.ActiveInHierarchy))
            PressedObject = null; // its panel closed under the finger: nothing more to tell it
        // A press and a release are routed by what was under the pointer before any hook ran.
        if (input.PointerPressed || input.PointerReleased)
            Hover();

        if (input.PointerPressed)
        {
            _pressPosition = position;
            _lastPosition = position;
            PressedObject = _hit is null ? null : HookOwner(_hit);
            if (PressedObject is not null)
            {
                // Keys carry on from the button the pointer last pressed.
                if (PressedObject.Get<UiButton>() is { } button && TopScope is { } top && IsFocusable(button, top))
                    FocusedButton = button;
                Send(PressedObject, Hook.Down, new PointerEvent(position, Vector2.Zero, position));
            }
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
            if (HoveredObject == pressed && pressed.ActiveInHierarchy)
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
