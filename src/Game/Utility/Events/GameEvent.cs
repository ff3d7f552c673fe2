namespace Quillory.Utility.Events;

/// <summary>A named event shared by reference; its listeners respond when anyone raises it.</summary>
public class GameEvent
{
    private readonly List<GameEventListener> _eventListeners = [];

    public string name = "";

    /// <summary>
    /// Walks the listeners from the last registered to the first, so a response may unregister
    /// its own listener; it must not unregister other listeners of this event meanwhile.
    /// </summary>
    public void Raise()
    {
        for (int i = _eventListeners.Count - 1; i >= 0; i--)
            _eventListeners[i].OnEventRaised();
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!_eventListeners.Contains(listener))
            _eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => _eventListeners.Remove(listener);
}
