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
/// loaded (the level list starts over after the last one) stays open for play instead of
/// ending again at once.
/// </summary>
public sealed class LevelGoal : Behaviour
{
    private readonly List<EmptySpot> _spots = [];
    private GoalDisplay? _display;
    private int _shown = -1;
    private bool _finishedBefore;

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
    protected override void OnFirstFrame() => _finishedBefore = _spots.Count > 0 && Bought == _spots.Count;

    protected override void OnFixedStep()
    {
        int bought = Bought;
        if (bought != _shown)
        {
            _shown = bought;
            _display?.Show(bought, _spots.Count);
        }
        if (GameManager.IsPlaying && !_finishedBefore && _spots.Count > 0 && bought == _spots.Count)
            LevelManager.StopLevel(true);
    }
}

/// <summary>Gives the cashier hire row this level's price.</summary>
public sealed class CashierOffer : Behaviour
{
    public int price;

    protected override void OnCreated()
    {
        var row = UIManager.CashierHireUI?.SceneObject.GetInChildren<UpgradeCategory>(includeInactive: true);
        if (row is null)
            return;
        row.price = price;
        if (row.priceText is not null)
            row.priceText.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}

