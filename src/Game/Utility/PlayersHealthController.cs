using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Quillory.Utility;

/// <summary>The player's health: every change shows the heal or the health-loss effect where the player stands.</summary>
public class PlayersHealthController : HealthController
{
    /// <summary>The rotation the effects are asked for: all four parts zero, which the loader reads as none.</summary>
    private static readonly Quaternion _effectRotation = new(0f, 0f, 0f, 0f);

    /// <summary>A change of exactly 0 counts as a loss.</summary>
    public override void ChangeHealth(float amount)
    {
        if (amount > 0f)
            HealthGained();
        else
            DamageTaken();
        base.ChangeHealth(amount);
    }

    protected override void Die() { }

    private void HealthGained() => SpawnEffect(SpawnableIndex.HealEffect);

    private void DamageTaken() => SpawnEffect(SpawnableIndex.LoseHealthEffect);

    private void SpawnEffect(int index)
    {
        if (Spawner.Instance is not { } spawner)
        {
            Log.Warning($"PlayersHealthController on '{SceneObject.Name}': no Spawner in the scene, so no effect is shown");
            return;
        }
        spawner.Spawn(index, SceneObject.Position, _effectRotation);
    }
}
