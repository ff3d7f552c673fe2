namespace Quillory.Utility.Events;

/// <summary>
/// What content wires to a control or a moment: an ordered list of operations, each invoked
/// with no argument.
/// </summary>
public sealed class ResponseList
{
    private readonly List<Action> _responses = [];

    public int Count => _responses.Count;

    public void Add(Action response) => _responses.Add(response);

    public void Remove(Action response) => _responses.Remove(response);

    public void Invoke()
    {
        for (int i = 0; i < _responses.Count; i++)
            _responses[i]();
    }
}
