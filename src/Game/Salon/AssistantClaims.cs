using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The stations a world's assistants are walking to, so two never head for one station. An
/// assistant claims its target when it picks it and lets go when it arrives, gives up or leaves.
/// </summary>
public sealed class AssistantClaims : IPerWorld<AssistantClaims>
{
    private readonly List<StuffDeploySpot> _claimed = [];

    private AssistantClaims()
    {
    }

    public static AssistantClaims Create(World world) => new();

    /// <summary>Whether any assistant has claimed the station.</summary>
    public bool IsClaimed(StuffDeploySpot station) => _claimed.Contains(station);

    internal void Claim(StuffDeploySpot station) => _claimed.Add(station);

    internal void Release(StuffDeploySpot station) => _claimed.Remove(station);
}
