using Calendra.Engine;
using Quillory.Manager;

namespace Quillory.UI;

/// <summary>
/// Shows its badge while game time stands still from the developer freeze (Space; S resumes),
/// so a frozen salon never looks hung. The pause menu freezes time too and says so itself.
/// </summary>
public class FreezeBadge : Behaviour
{
    public const string Text = "Time frozen - S resumes";

    public SceneObject? badge;

    /// <summary>Whether the badge is showing now.</summary>
    public bool Showing => badge is not null && badge.ActiveSelf;

    protected override void OnLateFrame()
    {
        if (badge is null)
            return;
        bool frozen = Clock.TimeScale == 0f && !PauseManager.IsPaused;
        if (badge.ActiveSelf != frozen)
            badge.SetActive(frozen);
    }
}
