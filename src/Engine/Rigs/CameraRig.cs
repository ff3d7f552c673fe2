using System.Numerics;

namespace Calendra.Engine;

/// <summary>Where a camera stands and looks, and its lens.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float? OrthographicSize);

/// <summary>
/// The follow stage: the rig stands at its follow target's world position plus
/// <see cref="FollowOffset"/>, an offset along the WORLD axes (it does not turn with the
/// target). Damping is a time constant in seconds: 0 follows rigidly; otherwise the rig
/// closes about 63% of the gap in that many seconds.
/// </summary>
public sealed class RigFollowStage
{
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -8f);

    public float Damping { get; set; }
}

/// <summary>
/// The noise stage: a smooth shake on the rig's pose, made of summed sines with phases and
/// frequency ratios drawn from the world's random generator when the rig is created. At gain
/// 1 the position moves up to about <see cref="PositionAmplitude"/> along the camera's right,
/// up and forward axes and the rotation up to <see cref="RotationAmplitude"/> degrees of
/// pitch, yaw and roll, at about <see cref="BaseFrequency"/> hertz. The amplitude gain scales
/// the size and the frequency gain the speed; an amplitude gain of 0 leaves the camera still.
/// </summary>
public sealed class RigNoiseStage
{
    private const int Channels = 6;
    private readonly float[] _phase = new float[Channels * 2];
    private readonly float[] _ratio = new float[Channels * 2];
    // Noise time grows for as long as the rig lives; a float would stop advancing after some days.
    private double _time;

    public float AmplitudeGain { get; set; }

    public float FrequencyGain { get; set; }

    public Vector3 PositionAmplitude { get; set; } = new(0.15f, 0.15f, 0.05f);

    public Vector3 RotationAmplitude { get; set; } = new(1.5f, 1.5f, 0.75f);

    public float BaseFrequency { get; set; } = 1.5f;

    internal void Seed(GameRandom random)
    {
        for (int i = 0; i < _phase.Length; i++)
        {
            _phase[i] = random.Range(0f, MathF.Tau);
            // Two sines per channel at unrelated rates, so the pattern does not visibly repeat.
            _ratio[i] = i % 2 == 0 ? random.Range(0.8f, 1.2f) : random.Range(1.9f, 2.7f);
        }
    }

    internal void Advance(float deltaSeconds) => _time += deltaSeconds * FrequencyGain * BaseFrequency;

    /// <summary>Applies the shake to a pose; nothing at all when the amplitude gain is 0.</summary>
    internal void Apply(ref Vector3 position, ref Quaternion rotation)
    {
        if (AmplitudeGain == 0f)
            return;
        float g = AmplitudeGain;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var p = PositionAmplitude * g;
        position += right * (p.X * Sample(0)) + up * (p.Y * Sample(1)) + forward * (p.Z * Sample(2));
        var r = RotationAmplitude * g;
        rotation = Quaternion.Normalize(rotation * Rotations.FromEuler(r.X * Sample(3), r.Y * Sample(4), r.Z * Sample(5)));
    }

    private float Sample(int channel)
    {
        int a = channel * 2, b = a + 1;
        double t = _time * Math.Tau;
        return (float)(0.65 * Math.Sin(t * _ratio[a] + _phase[a]) + 0.35 * Math.Sin(t * _ratio[b] + _phase[b]));
    }
}

/// <summary>The lens a rig asks for. A null orthographic size leaves the camera's own.</summary>
public sealed class RigLens
{
    /// <summary>Vertical field of view in degrees, used by perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float? OrthographicSize { get; set; }
}

/// <summary>
/// A virtual camera: a pose the rendering camera can take. The <see cref="CameraBrain"/>
/// shows the live rig: among enabled rigs on active objects, the highest
/// <see cref="Priority"/>, and of those the most recently enabled. Each late frame the brain
/// updates every enabled rig: with a follow target the rig stands at target + offset (else
/// where its object stands); with a look-at target it turns its +z toward it (else it keeps
/// its object's rotation). The rig writes that pose into its own object; the noise is added
/// on the way to the camera only.
/// </summary>
public sealed class CameraRig : Behaviour
{
    private bool _snap = true;

    public int Priority { get; set; } = 10;

    public SceneObject? Follow { get; set; }

    public SceneObject? LookAt { get; set; }

    public RigFollowStage FollowStage { get; } = new();

    public RigNoiseStage NoiseStage { get; } = new();

    public RigLens Lens { get; } = new();

    /// <summary>The pose this rig gave the camera at its last update, noise included.</summary>
    public CameraPose Pose { get; private set; }

    /// <summary>Rises each time a rig is enabled; the larger one was enabled later.</summary>
    public int EnableStamp { get; private set; }

    internal void UpdatePose(float deltaSeconds)
    {
        var obj = SceneObject;
        var position = obj.Position;
        if (SceneObject.IsAlive(Follow))
        {
            var target = Follow!.Position + FollowStage.FollowOffset;
            float damping = FollowStage.Damping;
            position = _snap || damping <= 0f ? target : target + (position - target) * MathF.Exp(-deltaSeconds / damping);
        }
        var rotation = obj.Rotation;
        if (SceneObject.IsAlive(LookAt) && Rotations.TryLookRotation(LookAt!.Position - position, Vector3.UnitY, out var look))
            rotation = look;
        _snap = false;
        obj.SetPlacement(position, rotation);

        NoiseStage.Advance(deltaSeconds);
        NoiseStage.Apply(ref position, ref rotation);
        Pose = new CameraPose(position, rotation, Lens.FieldOfView, Lens.OrthographicSize);
    }

    protected override void OnCreated() => NoiseStage.Seed(World.Random);

    protected override void OnEnabled()
    {
        EnableStamp = World.CameraRigs.Add(this);
        _snap = true;
    }

    protected override void OnDisabled() => World.CameraRigs.Remove(this);
}

/// <summary>The camera rigs enabled in one world (<see cref="World.CameraRigs"/>), and which of them is live.</summary>
public sealed class CameraRigSet
{
    private readonly List<CameraRig> _enabled = [];
    private int _enableCounter;

    internal CameraRigSet()
    {
    }

    internal List<CameraRig> Enabled => _enabled;

    /// <summary>The rig the brain would show now.</summary>
    public CameraRig? FindLive()
    {
        CameraRig? best = null;
        for (int i = 0; i < _enabled.Count; i++)
        {
            var rig = _enabled[i];
            if (!rig.IsActiveAndEnabled)
                continue;
            if (best is null || rig.Priority > best.Priority || (rig.Priority == best.Priority && rig.EnableStamp > best.EnableStamp))
                best = rig;
        }
        return best;
    }

    /// <summary>Lists an enabled rig; the answer is its enable stamp.</summary>
    internal int Add(CameraRig rig)
    {
        _enabled.Add(rig);
        return ++_enableCounter;
    }

    internal void Remove(CameraRig rig) => _enabled.Remove(rig);
}
