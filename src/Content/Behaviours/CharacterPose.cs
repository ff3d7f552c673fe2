using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory.Settings;
using Quillory.Utility;

namespace Calendra.Content;

/// <summary>
/// Turns the animator's state into a visible pose: the animator only keeps states and
/// weights, so this bobs the model while walking, seats it at a station, lays it on the
/// skincare bed and raises the arms while the carry layer is weighted in. With reduced
/// motion the model does not bob.
/// </summary>
public sealed class CharacterPose : Behaviour
{
    private static readonly int _walk = Animator.StringToId("Walk");
    private static readonly int _payment = Animator.StringToId("Payment");
    private static readonly (int Pose, StationPosture Posture)[] _stationPoses =
        [.. StationKinds.All.Select(k => (Animator.StringToId(k.Pose), k.Posture))];

    public SceneObject? model;
    public Animator? animator;
    public SceneObject? leftArm;
    public SceneObject? rightArm;
    public int carryLayer = 1;

    private static readonly Quaternion _lying = Rotations.FromEuler(-90f, 0f, 0f);
    private static readonly Quaternion _reclined = Rotations.FromEuler(-25f, 0f, 0f);

    // The arms' last angles (degrees) and the turns they gave, so a still arm is not turned again.
    private float _leftDegrees = float.NaN, _rightDegrees = float.NaN;
    private Quaternion _leftTurn, _rightTurn;

    private static StationPosture? PostureOf(int state)
    {
        foreach (var (pose, posture) in _stationPoses)
            if (pose == state)
                return posture;
        return null;
    }

    protected override void OnLateFrame()
    {
        if (model is null || animator is null)
            return;
        var state = animator.GetCurrentState();
        int id = state.Id;
        float t = state.TimeInState;
        var position = Vector3.Zero;
        var tilt = Quaternion.Identity;
        float swing = 0f;
        // Reduced motion keeps the poses and the arm swing but drops the bobbing.
        float bob = World.Get<UserSettings>().ReducedMotion ? 0f : 1f;
        if (id == _walk)
        {
            position.Y = MathF.Abs(MathF.Sin(t * 10f)) * 0.07f * bob;
            swing = MathF.Sin(t * 10f) * 0.6f;
        }
        else if (id == _payment)
        {
            position.Y = MathF.Abs(MathF.Sin(t * 12f)) * 0.1f * bob;
        }
        else if (PostureOf(id) is { } posture)
        {
            (position, tilt) = posture switch
            {
                StationPosture.Lying => (new Vector3(0f, 0.75f, 0.7f), _lying),
                StationPosture.Reclined => (new Vector3(0f, -0.3f, 0f), _reclined),
                _ => (new Vector3(0f, -0.35f, 0f), Quaternion.Identity),
            };
        }
        // A seated, lying or standing customer keeps the same pose frame after frame: setting it
        // again would only make the model's tree work its placement out anew.
        if (!SameBits.Of(model.LocalPosition, position))
            model.LocalPosition = position;
        if (!SameBits.Of(model.LocalRotation, Quaternion.Normalize(tilt)))
            model.LocalRotation = tilt;

        float carry = animator.LayerCount > carryLayer ? animator.GetLayerWeight(carryLayer) : 0f;
        // Carrying holds both arms out in front; walking swings them opposite each other.
        float reach = carry * -1.45f;
        if (leftArm is not null)
            Turn(leftArm, (reach + swing * (1f - carry)) * Rotations.Rad2Deg, ref _leftDegrees, ref _leftTurn);
        if (rightArm is not null)
            Turn(rightArm, (reach - swing * (1f - carry)) * Rotations.Rad2Deg, ref _rightDegrees, ref _rightTurn);
    }

    private static void Turn(SceneObject arm, float degrees, ref float lastDegrees, ref Quaternion lastTurn)
    {
        if (SameBits.Of(degrees, lastDegrees) && SameBits.Of(arm.LocalRotation, lastTurn))
            return;
        arm.LocalRotation = Rotations.FromEuler(degrees, 0f, 0f);
        lastDegrees = degrees;
        lastTurn = arm.LocalRotation;
    }
}
