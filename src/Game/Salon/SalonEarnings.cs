using System.Globalization;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// What the salon has brought in all told, for the result panels: every coin taken while it
/// was the current salon, over every try of it (a Retry goes on counting) and across restarts,
/// kept in the save under the salon's own key; the money it took while the game was closed is
/// part of it and also shown apart. Written into the labels as "+N" when a day stops. Lives on
/// an object that stays on, since the panels are hidden while the day runs.
/// </summary>
public class SalonEarnings : Behaviour
{
    public List<UiText> labels = [];

    /// <summary>Say how much of the sum came while the player was away; empty when none did.</summary>
    public List<UiText> awayLabels = [];

    private long _seenEarned = -1;
    private long _seenAway = -1;
    private int _keyIndex = -1;
    private string _earnedKey = "";
    private string _awayKey = "";
    private Action<bool>? _stopped;

    /// <summary>The save key of a salon's takings all told.</summary>
    public static string EarnedKey(int levelIndex) => "salon." + levelIndex.ToString(CultureInfo.InvariantCulture) + ".earned";

    /// <summary>The save key of the part of them taken while the game was closed.</summary>
    public static string AwayKey(int levelIndex) => "salon." + levelIndex.ToString(CultureInfo.InvariantCulture) + ".away";

    /// <summary>The current salon's takings all told.</summary>
    public int EarnedThisSalon
    {
        get
        {
            Track();
            return World.Services.Store.GetInt(_earnedKey);
        }
    }

    /// <summary>The part of <see cref="EarnedThisSalon"/> taken while the game was closed.</summary>
    public int AwayThisSalon
    {
        get
        {
            Track();
            return World.Services.Store.GetInt(_awayKey);
        }
    }

    /// <summary>"+25 of it while you were away", or empty.</summary>
    public static string AwayText(int away) => away > 0 ? NumberText.Signed(away) + " of it while you were away" : "";

    protected override void OnEnabled()
    {
        _stopped ??= _ =>
        {
            int earned = EarnedThisSalon, away = AwayThisSalon;
            foreach (var label in labels)
                label.Text = NumberText.Signed(earned);
            foreach (var label in awayLabels)
            {
                label.Text = AwayText(away);
                label.SceneObject.SetActive(away > 0);
            }
        };
        LevelManager.OnLevelStopped += _stopped;
    }

    protected override void OnDisabled() => LevelManager.OnLevelStopped -= _stopped;

    protected override void OnFrame() => Track();

    /// <summary>Adds what the tally took since the last look to the current salon's keys.</summary>
    private void Track()
    {
        var tally = World.Get<SalonTally>();
        int index = PrefsManager.Instance?.GetLevelIndex() ?? 0;
        if (index != _keyIndex)
        {
            _keyIndex = index;
            _earnedKey = EarnedKey(index);
            _awayKey = AwayKey(index);
        }
        if (_seenEarned < 0)
        {
            _seenEarned = tally.MoneyEarned;
            _seenAway = tally.OfflineEarnings;
        }
        var store = World.Services.Store;
        if (tally.MoneyEarned != _seenEarned)
        {
            long sum = store.GetInt(_earnedKey) + Math.Max(tally.MoneyEarned - _seenEarned, 0L);
            store.SetInt(_earnedKey, (int)Math.Min(sum, int.MaxValue));
            _seenEarned = tally.MoneyEarned;
        }
        if (tally.OfflineEarnings != _seenAway)
        {
            long sum = store.GetInt(_awayKey) + Math.Max(tally.OfflineEarnings - _seenAway, 0L);
            store.SetInt(_awayKey, (int)Math.Min(sum, int.MaxValue));
            _seenAway = tally.OfflineEarnings;
        }
    }
}
