using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>A sliding double door that opens for customers (never for the player) and closes behind them.</summary>
public class Door : Behaviour, IContactListener
{
    private const float OpenX = 1.25f;

    private float _initRightLocalX;
    private float _initLeftLocalX;
    private Action? _closeRight;
    private Action? _closeLeft;

    public SceneObject? right;
    public SceneObject? left;
    public float speed = 1f;

    /// <summary>Restarts the opening from wherever the leaves are, then each leaf slides back when it arrives.</summary>
    public void Open()
    {
        World.Get<SoundCues>().DoorOpened();
        if (right is not null)
        {
            right.KillTweens();
            Slide(right, OpenX).OnComplete(_closeRight!);
        }
        if (left is not null)
        {
            left.KillTweens();
            Slide(left, -OpenX).OnComplete(_closeLeft!);
        }
    }

    void IContactListener.OnTriggerEnter(Shape other)
    {
        if (other.SceneObject.CompareTag(SceneTags.Customer))
            Open();
    }

    protected override void OnCreated()
    {
        _initRightLocalX = right?.LocalPosition.X ?? 0f;
        _initLeftLocalX = left?.LocalPosition.X ?? 0f;
        // Made once so a busy door allocates nothing per customer.
        _closeRight = () => Slide(right!, _initRightLocalX);
        _closeLeft = () => Slide(left!, _initLeftLocalX);
    }

    private Tween Slide(SceneObject leaf, float localX)
    {
        var p = leaf.LocalPosition;
        return leaf.TweenLocalMove(new Vector3(localX, p.Y, p.Z), speed).SetSpeedBased();
    }
}
