using System.Numerics;
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Swaps an animated character for its ragdoll: the ragdoll takes the animated pose, the
/// animated body goes, the switcher's own shapes switch off, every part below the ragdoll's
/// top object gets a random push (one draw per level of the hierarchy, shared by siblings),
/// and two seconds of game time later the ragdoll is hidden too.
/// </summary>
public class RagdollSwitcher : Behaviour
{
    public const float HideAfterSeconds = 2f;

    public SceneObject? animatedBody;
    /// <summary>Same structure as the animated body, with physics bodies on its parts.</summary>
    public SceneObject? ragdollBody;
    /// <summary>Lower bounds of the push per axis, included.</summary>
    public Int3 forceMin;
    /// <summary>Upper bounds of the push per axis, excluded; equal bounds give that bound.</summary>
    public Int3 forceMax;

    private Shape[] _colliders = [];

    protected override void OnCreated()
    {
        var shapes = new List<Shape>();
        SceneObject.GetAll(shapes);
        _colliders = [.. shapes];
    }

    public void TurnOnRagdoll()
    {
        if (animatedBody is null || ragdollBody is null)
        {
            Log.Error($"RagdollSwitcher on '{SceneObject.Name}' needs both its animated and its ragdoll body; nothing is switched");
            return;
        }
        Helpers.CopyTransformData(animatedBody, ragdollBody, false);
        animatedBody.SetActive(false);
        ragdollBody.SetActive(true);
        foreach (var collider in _colliders)
            collider.Enabled = false;
        AddForce(ragdollBody);
        StartRoutine(SetActiveFalse(HideAfterSeconds));
    }

    private void AddForce(SceneObject t)
    {
        var random = World.Random;
        var force = new Vector3(
            random.Range(forceMin.X, forceMax.X),
            random.Range(forceMin.Y, forceMax.Y),
            random.Range(forceMin.Z, forceMax.Z));
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.Get<PhysicsBody>()?.AddForce(force, ForceMode.Force);
            AddForce(child);
        }
    }

    private IEnumerator<Wait> SetActiveFalse(float duration)
    {
        yield return Wait.For(duration);
        ragdollBody?.SetActive(false);
    }
}
