using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// What the salon just played brought in, for the result panels: the money earned between
/// the level's start and its end, written into each label as "+N" when the level stops.
/// Lives on an object that stays on, since the panels are hidden while the day runs.
/// </summary>
public class SalonEarnings : Behaviour
{
    public List<UiText> labels = [];

    private long _earnedAtStart;
    private Action? _started;
    private Action<bool>? _stopped;

    /// <summary>The money earned since the current (or last) level started.</summary>
    public int EarnedThisSalon { get; private set; }

    protected override void OnEnabled()
    {
        _started ??= () =>
        {
            _earnedAtStart = World.Get<SalonTally>().MoneyEarned;
            EarnedThisSalon = 0;
        };
        _stopped ??= _ =>
        {
            EarnedThisSalon = (int)Math.Clamp(World.Get<SalonTally>().MoneyEarned - _earnedAtStart, 0L, int.MaxValue);
            foreach (var label in labels)
                label.Text = NumberText.Signed(EarnedThisSalon);
        };
        LevelManager.OnLevelStarted += _started;
        LevelManager.OnLevelStopped += _stopped;
    }

    protected override void OnDisabled()
    {
        LevelManager.OnLevelStarted -= _started;
        LevelManager.OnLevelStopped -= _stopped;
    }
}
