using Calendra.Engine;

namespace Quillory.Utility.Events;

/// <summary>Runs its response when its event is raised, while it is enabled.</summary>
public class GameEventListener : Behaviour
{
    public GameEvent? gameEvent;
    public ResponseList response = new();

    public void OnEventRaised() => response.Invoke();

    protected override void OnEnabled() => gameEvent?.RegisterListener(this);

    protected override void OnDisabled() => gameEvent?.UnregisterListener(this);
}
