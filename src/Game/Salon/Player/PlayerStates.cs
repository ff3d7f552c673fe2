using Calendra.Engine;

namespace Calendra.Player;

/// <summary>One of the player's two animation states.</summary>
public interface IPlayerState
{
    void Animate(Animator animator);
}

/// <summary>The idle state: fires "Idle". Its trigger id is worked out once for the class.</summary>
public class IdleState : IPlayerState
{
    private static readonly int _trigger = Animator.StringToId("Idle");

    public void Animate(Animator animator) => animator.SetTrigger(_trigger);
}

/// <summary>The walking state: fires "Walk".</summary>
public class WalkState : IPlayerState
{
    private static readonly int _trigger = Animator.StringToId("Walk");

    public void Animate(Animator animator) => animator.SetTrigger(_trigger);
}

/// <summary>Switches the character between idle and walking; a switch fires the new state's trigger once.</summary>
public class PlayerStateController : Behaviour
{
    private IPlayerState? _currentState;

    public IdleState idleState = new();
    public WalkState walkState = new();
    public Animator? animator;

    public IdleState IdleState => idleState;

    public WalkState WalkState => walkState;

    public bool IsWalking => _currentState is not null && ReferenceEquals(_currentState, walkState);

    /// <summary>The state shown now; null until the first movement step of a level.</summary>
    public IPlayerState? CurrentState => _currentState;

    public void SetState(IPlayerState newState)
    {
        if (ReferenceEquals(newState, _currentState))
            return;
        _currentState = newState;
        if (animator is not null)
            newState.Animate(animator);
    }
}
