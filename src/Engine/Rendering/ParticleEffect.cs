using System.Numerics;

namespace Calendra.Engine;

public enum EmitShape
{
    /// <summary>From the object's position, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleEffect.ShapeRadius"/>, outward.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEffect.ShapeRadius"/>, within <see cref="ParticleEffect.Spread"/> degrees of the object's up.</summary>
    Cone,
}

/// <summary>
/// Small round particles: a burst when played and/or a steady rate while emitting, each
/// living <see cref="Lifetime"/> seconds while it falls by gravity and blends from the start
/// to the end colour and size. Simulated every frame in scaled game time with the world's
/// random generator, in world space, in fixed arrays of <see cref="Capacity"/> particles:
/// a full effect drops new particles rather than allocate.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRenderSlot
{
    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private float[] _ages = [];
    private float[] _lifetimes = [];
    private int _count;
    private bool _emitting;
    private float _emitClock;
    private float _emitDebt;

    public ParticleEffect() => Capacity = 64;

    /// <summary>The most particles alive at once. Changing it clears the effect.</summary>
    public int Capacity
    {
        get => _positions.Length;
        set
        {
            int n = Math.Max(1, value);
            _positions = new Vector3[n];
            _velocities = new Vector3[n];
            _ages = new float[n];
            _lifetimes = new float[n];
            _count = 0;
        }
    }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }

    /// <summary>How long rate emission lasts after <see cref="Play"/>, unless looping.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public bool PlayOnEnable { get; set; }

    public float Lifetime { get; set; } = 1f;

    /// <summary>Each lifetime is shortened by up to this fraction, at random.</summary>
    public float LifetimeVariation { get; set; }

    public float StartSpeed { get; set; } = 2f;

    public float SpeedVariation { get; set; }

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float Spread { get; set; } = 25f;

    public EmitShape Shape { get; set; } = EmitShape.Cone;

    public float ShapeRadius { get; set; } = 0.1f;

    public Vector3 Gravity { get; set; } = new(0f, -4f, 0f);

    /// <summary>Slows particles: the fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public Vector4 StartColor { get; set; } = Vector4.One;

    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public int ParticleCount => _count;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public ReadOnlySpan<Vector3> ParticlePositions => _positions.AsSpan(0, _count);

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>Age over lifetime of particle i, 0 at birth and 1 at death.</summary>
    public float NormalizedAge(int index) => _lifetimes[index] > 0f ? Math.Clamp(_ages[index] / _lifetimes[index], 0f, 1f) : 1f;

    public Vector4 ColorAt(float normalizedAge) => Vector4.Lerp(StartColor, EndColor, Math.Clamp(normalizedAge, 0f, 1f));

    public float SizeAt(float normalizedAge) => StartSize + (EndSize - StartSize) * Math.Clamp(normalizedAge, 0f, 1f);

    /// <summary>Bursts and starts emitting; playing again while playing restarts the emission.</summary>
    public void Play()
    {
        _emitting = EmissionRate > 0f;
        _emitClock = 0f;
        _emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
            _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, as many as there is room for.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        var obj = SceneObject;
        var origin = obj.Position;
        var rotation = obj.Rotation;
        var random = World.Random;
        for (int n = 0; n < count && _count < _positions.Length; n++)
        {
            Vector3 offset, direction;
            switch (Shape)
            {
                case EmitShape.Point:
                    offset = Vector3.Zero;
                    direction = RandomDirection(random);
                    break;
                case EmitShape.Sphere:
                    direction = RandomDirection(random);
                    offset = direction * ShapeRadius * MathF.Cbrt(random.Value);
                    break;
                default:
                    var disc = random.InsideUnitCircle() * ShapeRadius;
                    offset = Vector3.Transform(new Vector3(disc.X, 0f, disc.Y), rotation);
                    direction = Vector3.Transform(ConeDirection(random, Spread), rotation);
                    break;
            }
            float speed = StartSpeed * (1f - SpeedVariation * random.Value);
            int i = _count++;
            _positions[i] = origin + offset;
            _velocities[i] = direction * speed;
            _ages[i] = 0f;
            _lifetimes[i] = MathF.Max(1e-3f, Lifetime * (1f - LifetimeVariation * random.Value));
        }
    }

    protected override void OnEnabled()
    {
        World.Rendering.ParticleSlots.Add(this);
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisabled()
    {
        World.Rendering.ParticleSlots.Remove(this);
        Stop(clear: true);
    }

    protected override void OnFrame() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the particles and the emission by a time step.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            _ages[i] += dt;
            if (_ages[i] >= _lifetimes[i])
            {
                // The last particle fills the hole, so the live ones stay packed.
                int last = --_count;
                _positions[i] = _positions[last];
                _velocities[i] = _velocities[last];
                _ages[i] = _ages[last];
                _lifetimes[i] = _lifetimes[last];
                continue;
            }
            _velocities[i] = (_velocities[i] + gravity) * keep;
            _positions[i] += _velocities[i] * dt;
            i++;
        }

        if (!_emitting)
            return;
        float emitFor = dt;
        if (!Looping)
        {
            emitFor = MathF.Min(dt, MathF.Max(0f, Duration - _emitClock));
            if (_emitClock + dt >= Duration)
                _emitting = false;
        }
        _emitClock += dt;
        _emitDebt += EmissionRate * emitFor;
        int whole = (int)_emitDebt;
        _emitDebt -= whole;
        Emit(whole);
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        float y = random.Range(-1f, 1f);
        float a = random.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    private static Vector3 ConeDirection(GameRandom random, float spreadDegrees)
    {
        // Uniform over the cap of the sphere within the spread around +y.
        float cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * Rotations.Deg2Rad);
        float y = 1f - random.Value * (1f - cosMax);
        float a = random.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
