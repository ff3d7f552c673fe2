using System.Numerics;

namespace Calendra.Engine;

/// <summary>What a pointer hook is told: positions in screen pixels (top-left origin, y down).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>The press started on this element (or on a child of it that has no hooks of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>The press that started on this element ended, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>The press that started on this element ended over it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>The pointer moved while the press that started on this element is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>
/// Lists of responses to the pointer hooks of its element, for code and content that would
/// rather add a response than write a behaviour. Responses run in the order added.
/// </summary>
public sealed class UiEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public List<Action<PointerEvent>> PointerDown { get; } = [];

    public List<Action<PointerEvent>> PointerUp { get; } = [];

    public List<Action<PointerEvent>> Click { get; } = [];

    public List<Action<PointerEvent>> Drag { get; } = [];

    public void OnPointerDown(PointerEvent e) => Run(PointerDown, e);

    public void OnPointerUp(PointerEvent e) => Run(PointerUp, e);

    public void OnPointerClick(PointerEvent e) => Run(Click, e);

    public void OnDrag(PointerEvent e) => Run(Drag, e);

    private static void Run(List<Action<PointerEvent>> responses, PointerEvent e)
    {
        for (int i = 0; i < responses.Count; i++)
            responses[i](e);
    }
}
