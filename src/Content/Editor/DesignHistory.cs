namespace Calendra.Content.Editor;

/// <summary>
/// Every design the player has made, for undo and redo without limit. Designs are immutable,
/// so each step keeps a whole design and sharing makes that cheap.
/// </summary>
public sealed class DesignHistory(SalonDesign start)
{
    private readonly Stack<SalonDesign> _undo = new();
    private readonly Stack<SalonDesign> _redo = new();

    public SalonDesign Current { get; private set; } = start;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Raised after every change of <see cref="Current"/>: an edit, an undo or a redo.</summary>
    public event Action? Changed;

    /// <summary>Makes a design the current one; an edit that changes nothing is not a step.</summary>
    public bool Apply(SalonDesign next)
    {
        if (ReferenceEquals(next, Current) || next == Current)
            return false;
        _undo.Push(Current);
        _redo.Clear();
        Current = next;
        Changed?.Invoke();
        return true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0)
            return false;
        _redo.Push(Current);
        Current = _undo.Pop();
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0)
            return false;
        _undo.Push(Current);
        Current = _redo.Pop();
        Changed?.Invoke();
        return true;
    }
}
