using Calendra.Engine;

namespace Quillory;

/// <summary>
/// A routine of one step, a pause of game time, then another step: the shape of most timed
/// routines, as one reusable object. A compiler-made iterator is a new object at every start,
/// so a pooled customer that runs two of them a visit allocated for each; this one is armed
/// again instead. Stopped early (its object hidden), it skips its second step, as an iterator would.
/// </summary>
public sealed class TimedStep : IEnumerator<Wait>
{
    private readonly Action? _first;
    private readonly Action _then;
    private float _seconds;
    private State _state = State.Done;

    public TimedStep(Action? first, Action then)
    {
        _then = then ?? throw new ArgumentNullException(nameof(then));
        _first = first;
    }

    private enum State { Armed, Waiting, Done }

    /// <summary>True between its start and its end (or its stop).</summary>
    public bool IsRunning => _state == State.Waiting;

    public Wait Current => Wait.For(_seconds);

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Ready for a new start with the given pause; a running one is left alone (take another).</summary>
    public TimedStep Arm(float seconds)
    {
        if (IsRunning)
            throw new InvalidOperationException("This timed step is still running.");
        _seconds = seconds;
        _state = State.Armed;
        return this;
    }

    /// <summary>This step when it is free, else a new one with the same steps (a second overlapping start).</summary>
    public static TimedStep Take(ref TimedStep? cached, Action? first, Action then)
    {
        cached ??= new TimedStep(first, then);
        return cached.IsRunning ? new TimedStep(first, then) : cached;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case State.Armed:
                _state = State.Waiting;
                _first?.Invoke();
                return true;
            case State.Waiting:
                _state = State.Done;
                _then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = State.Armed;

    public void Dispose() => _state = State.Done;
}
