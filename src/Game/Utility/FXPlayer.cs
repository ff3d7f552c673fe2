using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Quillory.Utility;

/// <summary>Plays a one-shot effect by copying its template into the level, so it goes away with the level.</summary>
public class FXPlayer
{
    public Template? fx;

    public void PlayFX(Vector3 position)
    {
        if (fx is null)
            return;
        var copy = GameServices.World.Instantiate(fx, LevelManager.Thrash);
        copy.Position = position;
    }

    public void PlayFX(Vector3 position, Quaternion rotation)
    {
        if (fx is null)
            return;
        GameServices.World.Instantiate(fx, position, rotation, LevelManager.Thrash);
    }

    public void PlayFX(SceneObject target) => PlayFX(target.Position, target.Rotation);
}
