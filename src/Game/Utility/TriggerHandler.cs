/*
 * Turns the contact callbacks arriving through IContactListener into plain C# events. Each
 * explicit interface method passes its argument on to the event of the matching name, and does
 * nothing while that event has no subscriber.
 */
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>Re-publishes its object's contacts as six events, so code elsewhere can react to this object's volume.</summary>
public class TriggerHandler : Behaviour, IContactListener
{
    public event Action<Shape>? TriggerEnter;

    public event Action<Shape>? TriggerStay;

    public event Action<Shape>? TriggerExit;

    public event Action<Collision>? CollisionEnter;

    public event Action<Collision>? CollisionStay;

    public event Action<Collision>? CollisionExit;

    void IContactListener.OnTriggerEnter(Shape other) => TriggerEnter?.Invoke(other);

    void IContactListener.OnTriggerStay(Shape other) => TriggerStay?.Invoke(other);

    void IContactListener.OnTriggerExit(Shape other) => TriggerExit?.Invoke(other);

    /// <summary>
    /// An Action&lt;Collision&gt; has no in parameter, so subscribers receive the collision by
    /// value.
    /// </summary>
    void IContactListener.OnCollisionEnter(in Collision collision) => CollisionEnter?.Invoke(collision);

    void IContactListener.OnCollisionStay(in Collision collision) => CollisionStay?.Invoke(collision);

    void IContactListener.OnCollisionExit(in Collision collision) => CollisionExit?.Invoke(collision);
}
