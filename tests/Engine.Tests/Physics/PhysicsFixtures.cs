/*
 * Supplies the shared parts of the physics tests: a listener that records contact calls as text, a
 * behaviour that drives a body at a fixed velocity, and builders for boxes and walkers. A test
 * builds its objects with Scene, adds a ContactLog or VelocityDriver where needed, steps the host
 * and reads the log or the positions.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

/// <summary>Writes every contact call it hears as "Kind other".</summary>
internal sealed class ContactLog : Behaviour, IContactListener
{
    public List<string> lines = [];
    public Action<ContactLog, Shape>? onTriggerEnter;

    public void OnTriggerEnter(Shape other)
    {
        // The line is written before the callback runs, so the log keeps this enter even if the
        // callback deactivates objects.
        lines.Add("TriggerEnter " + other.SceneObject.Name);
        onTriggerEnter?.Invoke(this, other);
    }

    public void OnTriggerStay(Shape other) => lines.Add("TriggerStay " + other.SceneObject.Name);

    public void OnTriggerExit(Shape other) => lines.Add("TriggerExit " + other.SceneObject.Name);

    public void OnCollisionEnter(in Collision collision) => lines.Add("CollisionEnter " + collision.OtherObject.Name);

    public void OnCollisionStay(in Collision collision) => lines.Add("CollisionStay " + collision.OtherObject.Name);

    public void OnCollisionExit(in Collision collision) => lines.Add("CollisionExit " + collision.OtherObject.Name);

    public int Count(string line) => lines.Count(l => l == line);
}

/// <summary>Sets a body's velocity every fixed step, the way the player's movement does.</summary>
internal sealed class VelocityDriver : Behaviour
{
    public Vector3 velocity;

    /// <summary>
    /// Setting it again each step undoes what contacts did to the velocity, so the body keeps
    /// pressing. The same object must have a PhysicsBody, or this throws.
    /// </summary>
    protected override void OnFixedStep() => SceneObject.Get<PhysicsBody>()!.Velocity = velocity;
}

internal static class Scene
{
    /// <summary>
    /// Takes full edge lengths and a yaw in degrees. The box is static until the caller adds a
    /// PhysicsBody.
    /// </summary>
    public static SceneObject Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false, float yaw = 0f)
    {
        var obj = world.CreateObject(name);
        obj.SetPlacement(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var box = obj.Add<BoxShape>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.Friction = 0f;
        return obj;
    }

    /// <summary>A player-sized ball that slides on the floor plane: no gravity, no turning, no friction.</summary>
    public static SceneObject Walker(World world, string name, Vector3 position, float radius = 0.3f)
    {
        var obj = world.CreateObject(name);
        obj.Position = position;
        obj.Add<SphereShape>().Radius = radius;
        var body = obj.Add<PhysicsBody>();
        body.UseGravity = false;
        body.Friction = 0f;
        body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        return obj;
    }
}
