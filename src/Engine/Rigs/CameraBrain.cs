using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// The director on the rendering camera's object: every late frame (so after everything
/// moved) it updates the enabled rigs and puts the camera at the live rig's pose. When the
/// live rig changes it blends over <see cref="BlendSeconds"/> (1.5 s) from where the camera
/// was at that moment (mid-blend: the blended pose) to the new rig's moving pose: position
/// lerp, rotation slerp and lens lerp by smoothstep(t) = t * t * (3 - 2 t), t being the
/// time since the switch over the blend length. The frame of the switch still shows the
/// old pose; the first rig ever, or a blend length of 0, cuts. Rigs, blends and noise run in
/// scaled game time (a time scale of 0 freezes the camera) unless UseUnscaledTime is set.
/// Without a live rig the camera stays where it is.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private Camera? _camera;
    private CameraPose _output;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private bool _hasOutput;

    public float BlendSeconds { get; set; } = 1.5f;

    public bool UseUnscaledTime { get; set; }

    public CameraRig? ActiveRig { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>The eased fraction of the running blend, 0..1 (1 when not blending).</summary>
    public float BlendWeight => IsBlending ? Ease(_blendElapsed / BlendSeconds) : 1f;

    /// <summary>The pose given to the camera at the last late frame.</summary>
    public CameraPose Output => _output;

    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    protected override void OnCreated()
    {
        _camera = Get<Camera>();
        if (_camera is null)
            Log.Error($"CameraBrain on '{Name}' has no Camera beside it; it moves the object only.");
    }

    protected override void OnLateFrame()
    {
        float dt = UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.FrameDeltaTime;
        var rigs = World.CameraRigs.Enabled;
        for (int i = 0; i < rigs.Count; i++)
            if (rigs[i].IsActiveAndEnabled)
                rigs[i].UpdatePose(dt);

        var live = World.CameraRigs.FindLive();
        if (live is null)
        {
            ActiveRig = null;
            IsBlending = false;
            return;
        }

        if (live != ActiveRig)
        {
            if (_hasOutput && BlendSeconds > 0f)
            {
                _blendFrom = _output;
                _blendElapsed = 0f;
                IsBlending = true;
            }
            ActiveRig = live;
        }
        else if (IsBlending)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= BlendSeconds)
                IsBlending = false;
        }

        var target = live.Pose;
        _output = IsBlending ? Blend(_blendFrom, target, Ease(_blendElapsed / BlendSeconds)) : target;
        _hasOutput = true;
        Apply(_output);
    }

    private CameraPose Blend(CameraPose from, CameraPose to, float w)
    {
        float? ortho = to.OrthographicSize;
        if (ortho is { } toSize)
        {
            float fromSize = from.OrthographicSize ?? _camera?.orthographicSize ?? toSize;
            ortho = fromSize + (toSize - fromSize) * w;
        }
        return new CameraPose(
            Vector3.Lerp(from.Position, to.Position, w),
            Quaternion.Slerp(from.Rotation, to.Rotation, w),
            from.FieldOfView + (to.FieldOfView - from.FieldOfView) * w,
            ortho);
    }

    private void Apply(CameraPose pose)
    {
        SceneObject.SetPlacement(pose.Position, pose.Rotation);
        if (_camera is null)
            return;
        _camera.fieldOfView = pose.FieldOfView;
        if (pose.OrthographicSize is { } size)
            _camera.orthographicSize = size;
    }
}
