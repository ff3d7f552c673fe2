using System.Globalization;
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content;

/// <summary>Puts the player on the level's start spot as the level is created.</summary>
public sealed class LevelStart : Behaviour
{
    public Vector3 startPosition;

    protected override void OnCreated()
    {
        var player = World.FindFirst<PlayerMovement>()?.SceneObject;
        if (player is null)
            return;
        player.SetPlacement(SceneObject.TransformPoint(startPosition), SceneObject.Rotation);
        player.Get<PhysicsBody>()?.Teleport(player.Position, player.Rotation);
    }
}

/// <summary>The game panel's read-out of the level goal: a line of text and a bar.</summary>
public sealed class GoalDisplay : Behaviour
{
    public UiText? text;
    public UiSlider? bar;

    public void Show(int bought, int total)
    {
        if (text is not null)
            text.Text = total == 0 ? "" : "Salon " + bought.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (bar is not null)
        {
            bar.MaxValue = Math.Max(total, 1);
            bar.Value = bought;
        }
    }
}

/// <summary>
/// The level's goal: every placeholder bought. A bought placeholder hides itself (and one
/// restored from the save starts hidden), while one inside a room not yet bought is still
/// switched on, so the count needs no store reads. A salon that was already finished when it
/// loaded ends as soon as it is played while some other salon is still to build, so the
/// completed panel offers "Next" and the later salons stay within reach. Once every salon is
/// built (the list starts over after the last one) there is nowhere further to go, and a
/// finished salon stays open for play instead of ending again at once.
/// </summary>
public sealed class LevelGoal : Behaviour
{
    private readonly List<EmptySpot> _spots = [];
    private GoalDisplay? _display;
    private int _shown = -1;
    private bool _stayOpen;

    /// <summary>Every salon of the game, to tell whether anything is left to build; null counts as something left.</summary>
    public IReadOnlyList<LevelData>? allLevels;

    public int Total => _spots.Count;

    public int Bought
    {
        get
        {
            int n = 0;
            foreach (var spot in _spots)
                if (!spot.SceneObject.ActiveSelf)
                    n++;
            return n;
        }
    }

    protected override void OnCreated()
    {
        SceneObject.GetAllInChildren(_spots, includeInactive: true);
        _display = World.FindFirst<GoalDisplay>();
    }

    // The placeholders restore themselves in their own creation hooks, after this root's.
    protected override void OnFirstFrame() =>
        _stayOpen = _spots.Count > 0 && Bought == _spots.Count && allLevels is not null
            && allLevels.All(l => LevelProgress.IsComplete(l, World.Services.Store));

    protected override void OnFixedStep()
    {
        int bought = Bought;
        if (bought != _shown)
        {
            _shown = bought;
            _display?.Show(bought, _spots.Count);
        }
        if (GameManager.IsPlaying && !_stayOpen && _spots.Count > 0 && bought == _spots.Count)
            LevelManager.StopLevel(true);
    }
}

