using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// A health value with a floor at 0 and no ceiling. Every change that ends at or below 0
/// calls <see cref="Die"/>, so an object already at 0 dies again on each further hit.
/// </summary>
public class HealthController : Behaviour
{
#pragma warning disable IDE1006 // Content and designers read this value by the name they set it under.
    public float health { get; private set; } = 100f;
#pragma warning restore IDE1006

    /// <summary>Positive amounts heal, negative ones harm.</summary>
    public virtual void ChangeHealth(float amount)
    {
        float sum = health + amount;
        if (sum <= 0f)
        {
            health = 0f;
            Die();
        }
        else
        {
            health = sum;
        }
    }

    protected virtual void Die() { }
}
