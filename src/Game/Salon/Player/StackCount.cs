using System.Numerics;
using Calendra.Engine;

namespace Calendra.Player;

/// <summary>
/// The count over the player's head: "3/5" while carrying, "MAX" when the stack is full,
/// nothing with empty hands. It sits on a camera-facing label above the head, so it reads
/// from every facing, also when the body hides the stack. Texts are made once per capacity.
/// </summary>
public class StackCount : Behaviour
{
    public const string FullText = "MAX";

    public StuffDistributor? carrier;
    public UiText? label;
    public float minimumHeight = 2.3f;

    private string[] _texts = [];
    private int _textsFor = -1;
    private int _shownCount = -1;

    /// <summary>The text for a count and capacity: empty for none, "MAX" when full.</summary>
    public static string Format(int count, int capacity) =>
        count <= 0 ? "" : count >= capacity ? FullText : $"{count}/{capacity}";

    protected override void OnLateFrame()
    {
        if (carrier is null || label is null)
            return;
        int capacity = Math.Max(carrier.capacity, 1);
        int count = carrier.Stuffs.Count;
        if (capacity != _textsFor)
        {
            _textsFor = capacity;
            _texts = new string[capacity + 1];
            for (int i = 0; i <= capacity; i++)
                _texts[i] = Format(i, capacity);
            _shownCount = -1;
        }
        count = Math.Clamp(count, 0, capacity);
        if (count == _shownCount)
            return;
        _shownCount = count;
        label.Text = _texts[count];
        label.SceneObject.SetActive(count > 0);
        // With empty hands the whole sign goes, so it costs the UI pass nothing.
        label.SceneObject.Parent?.SetActive(count > 0);
        // Just over the top supply, never lower than over the head.
        if (label.SceneObject.Parent is { } sign && carrier.stuffParent is { } anchor)
        {
            float top = anchor.LocalPosition.Y + carrier.stackOffset * count + 0.3f;
            sign.LocalPosition = new Vector3(0f, Math.Max(minimumHeight, top), 0f);
        }
    }
}
