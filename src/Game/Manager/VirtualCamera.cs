/*
 * Writes the targets, on/off state and noise gains that CameraManager asks for onto the platform
 * rig. The base creation hook looks up that rig and its follow and noise stages once, and a setter
 * whose part is missing does nothing. Each subclass adds only the type by which the manager finds
 * it.
 */
using System.Numerics;
using Calendra.Engine;

namespace Quillory.Manager;

/// <summary>A level's word on what one rig follows and looks at.</summary>
public struct VirtualCameraConfigs
{
    public CameraManager.CameraType cameraType;
    public SceneObject? follow;
    public SceneObject? lookAt;

    public VirtualCameraConfigs(CameraManager.CameraType cameraType, SceneObject? follow, SceneObject? lookAt)
    {
        this.cameraType = cameraType;
        this.follow = follow;
        this.lookAt = lookAt;
    }
}

/// <summary>
/// One of the director's three rigs, beside the platform rig on the same object. Switching
/// only touches the rig's enabled flag; a timed shake runs as a routine of this behaviour,
/// so switching the rig off does not stop it.
/// </summary>
public abstract class VirtualCamera : Behaviour
{
    private CameraRig? _virtualCamera;
    private RigFollowStage? _virtualCameraTransposer;
    private RigNoiseStage? _virtualCameraNoise;
    private RoutineHandle _lastShakeRoutine;

    /// <summary>
    /// Reads as Game, the enum's zero value, until the subclass's creation hook has set it.
    /// </summary>
    protected CameraManager.CameraType Type { get; set; }

    public CameraManager.CameraType CameraType => Type;

    public CameraRig? Rig => _virtualCamera;

    public virtual void SetConfigs(VirtualCameraConfigs configs)
    {
        if (_virtualCamera is null)
            return;
        _virtualCamera.Follow = configs.follow;
        _virtualCamera.LookAt = configs.lookAt;
    }

    public virtual void SetFollowOffsetX(float offsetX)
    {
        if (_virtualCameraTransposer is null)
            return;
        var offset = _virtualCameraTransposer.FollowOffset;
        // Only X changes: an offset of (0, 8, -6) given 2 becomes (2, 8, -6).
        _virtualCameraTransposer.FollowOffset = new Vector3(offsetX, offset.Y, offset.Z);
    }

    public virtual void Enable()
    {
        if (_virtualCamera is not null)
            _virtualCamera.Enabled = true;
    }

    public virtual void Disable()
    {
        if (_virtualCamera is not null)
            _virtualCamera.Enabled = false;
    }

    public virtual void Shake(float amplitude, float frequency, float duration)
    {
        // Stops the earlier timer so that it can't cut the new shake short: with one-second shakes
        // begun at 0 and 0.6, the first would otherwise clear the gains at 1.0 instead of 1.6.
        if (!_lastShakeRoutine.IsNone)
            StopRoutine(_lastShakeRoutine);
        _lastShakeRoutine = StartRoutine(ShakeRoutine(amplitude, frequency, duration));
    }

    public virtual void StartShake(float amplitude, float frequency)
    {
        if (_virtualCameraNoise is null)
            return;
        _virtualCameraNoise.AmplitudeGain = amplitude;
        _virtualCameraNoise.FrequencyGain = frequency;
    }

    public virtual void StopShake()
    {
        if (_virtualCameraNoise is null)
            return;
        _virtualCameraNoise.AmplitudeGain = 0f;
        _virtualCameraNoise.FrequencyGain = 0f;
    }

    protected override void OnCreated()
    {
        _virtualCamera = SceneObject.Get<CameraRig>();
        // Both stages come from the rig, so without one they stay null as well.
        _virtualCameraTransposer = _virtualCamera?.FollowStage;
        _virtualCameraNoise = _virtualCamera?.NoiseStage;
    }

    private IEnumerator<Wait> ShakeRoutine(float amplitude, float frequency, float duration)
    {
        StartShake(amplitude, frequency);
        // The wait stands still while the time scale is 0, so a pause in the middle of a shake
        // delays its end.
        yield return Wait.For(duration);
        StopShake();
    }
}

public class GameCam : VirtualCamera
{
    protected override void OnCreated()
    {
        // The base hook must run here, or the rig and its stages are never looked up and switching
        // has no effect.
        base.OnCreated();
        Type = CameraManager.CameraType.Game;
    }
}

public class SuccessCam : VirtualCamera
{
    protected override void OnCreated()
    {
        base.OnCreated();
        Type = CameraManager.CameraType.Success;
    }
}

public class FailureCam : VirtualCamera
{
    protected override void OnCreated()
    {
        base.OnCreated();
        Type = CameraManager.CameraType.Failure;
    }
}
