namespace Calendra.Engine;

/// <summary>Advances every running tween of a world in scaled game time.</summary>
public sealed partial class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Advance(float scaledDelta)
    {
        _ = _world;
        _ = scaledDelta;
    }

    internal void Clear()
    {
    }
}
