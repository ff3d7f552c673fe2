using Calendra.Engine;
using Quillory.Settings;

namespace Quillory.Utility;

/// <summary>
/// Thins out the particle effect beside it while reduced motion is on: a third of its burst
/// and of its rate, the full amounts again when it is switched off. Put it on the object
/// before the effect, so an effect that plays as it is enabled already plays thinned.
/// </summary>
public sealed class ReducedMotionParticles : Behaviour
{
    public const int Divisor = 3;

    private ParticleEffect? _fx;
    private int _fullBurst;
    private float _fullRate;
    private bool _reduced;

    protected override void OnCreated()
    {
        _fx = SceneObject.Get<ParticleEffect>();
        if (_fx is null)
            return;
        _fullBurst = _fx.BurstCount;
        _fullRate = _fx.EmissionRate;
        Apply(World.Get<UserSettings>().ReducedMotion);
    }

    protected override void OnEnabled() => Apply(World.Get<UserSettings>().ReducedMotion);

    protected override void OnFrame()
    {
        if (World.Get<UserSettings>().ReducedMotion != _reduced)
            Apply(World.Get<UserSettings>().ReducedMotion);
    }

    private void Apply(bool reduced)
    {
        _reduced = reduced;
        if (_fx is null)
            return;
        _fx.BurstCount = reduced ? Math.Max(1, _fullBurst / Divisor) : _fullBurst;
        _fx.EmissionRate = reduced ? _fullRate / Divisor : _fullRate;
    }
}
