/*
 * Collects the rigs under its object at creation, then picks among them by type. LevelManager
 * calls Init while loading a level, which hands each rig its targets and returns to the Game rig;
 * when the level stops, SetCamera moves to Success or Failure. Shakes go to the rig SetCamera last
 * chose, so they need a switch beforehand.
 */
using Calendra.Engine;
using Quillory.Settings;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Keeps exactly one of the play, success and failure rigs on, applies a level's camera
/// configurations, and shakes the live rig.
/// </summary>
public class CameraManager : MonoSingleton<CameraManager>
{
    public enum CameraType
    {
        Game = 0,
        Success = 1,
        Failure = 2,
    }

    private readonly List<VirtualCamera> _virtualCameras = [];
    private VirtualCamera? _currentCamera;

    public VirtualCamera? CurrentCamera => _currentCamera;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;

    public void Init(IReadOnlyList<VirtualCameraConfigs> virtualCameraConfigs)
    {
        // Entries apply in order, so the last of two for one type stays; a rig without an entry
        // keeps its earlier targets.
        foreach (var configs in virtualCameraConfigs)
        {
            var rig = Find(configs.cameraType);
            if (rig is null)
            {
                Log.Warning($"No {configs.cameraType} camera rig under the camera manager; its configuration is skipped.");
                continue;
            }
            rig.SetConfigs(configs);
        }
        SetCamera(CameraType.Game);
    }

    public void SetCamera(CameraType cameraType)
    {
        // A destroyed rig doesn't count as current, so asking for its type again goes on to a
        // fresh lookup.
        if (_currentCamera is not null && IsAlive(_currentCamera) && _currentCamera.CameraType == cameraType)
            return;
        var next = Find(cameraType);
        if (next is null)
        {
            // Switching every rig off for a missing type would leave the view stranded.
            Log.Warning($"No {cameraType} camera rig under the camera manager; the cameras are left as they were.");
            return;
        }
        _currentCamera = next;
        // The loop covers the chosen rig too, so enabling it before the loop would leave every rig
        // off.
        foreach (var rig in _virtualCameras)
            rig.Disable();
        next.Enable();
    }

    /// <summary>Shakes the live rig for a while; nothing under the player's reduced-motion setting.</summary>
    public void ShakeCamera(float amplitude, float frequency, float duration)
    {
        if (World.Get<UserSettings>().ReducedMotion)
            return;
        if (Current("ShakeCamera") is { } rig)
            rig.Shake(amplitude, frequency, duration);
    }

    public void StartShakeCamera(float amplitude, float frequency)
    {
        if (World.Get<UserSettings>().ReducedMotion)
            return;
        if (Current("StartShakeCamera") is { } rig)
            rig.StartShake(amplitude, frequency);
    }

    public void StopShakeCamera()
    {
        // Reduced motion isn't checked here, so a shake begun before the setting was turned on can
        // still be stopped.
        if (Current("StopShakeCamera") is { } rig)
            rig.StopShake();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.GetAllInChildren(_virtualCameras);
    }

    /// <summary>
    /// Compares types at each call because a rig sets its own in its creation hook; the first match
    /// wins.
    /// </summary>
    private VirtualCamera? Find(CameraType type)
    {
        foreach (var rig in _virtualCameras)
            if (rig.CameraType == type)
                return rig;
        return null;
    }

    private VirtualCamera? Current(string operation)
    {
        if (_currentCamera is null)
            Log.Warning($"{operation} before any camera was switched on; nothing shakes.");
        return _currentCamera;
    }
}
