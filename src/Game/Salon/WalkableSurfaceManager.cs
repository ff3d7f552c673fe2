using Calendra.Engine;
using Quillory.Manager;

namespace Calendra;

/// <summary>
/// Rebuilds the walkable mesh after every level load and after each bought property has
/// finished growing in, so customers can walk into the new area. Never per frame.
/// </summary>
public class WalkableSurfaceManager : Behaviour
{
    private NavSurface? _surface;
    private Action? _rebuild;

    protected override void OnCreated()
    {
        _surface = SceneObject.Get<NavSurface>();
        if (_surface is null)
            Log.Error($"WalkableSurfaceManager '{SceneObject.Name}' has no walkable surface on its object.");
        _rebuild = Rebuild;
    }

    protected override void OnEnabled()
    {
        LevelManager.OnLevelLoaded += _rebuild;
        StuffDeploySpot.OnAllActivated += _rebuild;
        Room.OnAllActivated += _rebuild;
    }

    protected override void OnDisabled()
    {
        LevelManager.OnLevelLoaded -= _rebuild;
        StuffDeploySpot.OnAllActivated -= _rebuild;
        Room.OnAllActivated -= _rebuild;
    }

    private void Rebuild() => _surface?.Bake();
}
