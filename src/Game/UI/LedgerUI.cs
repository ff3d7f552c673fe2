using System.Numerics;
using Calendra;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Quillory.UI;

/// <summary>
/// The ledger: the current salon's books as pictures, kept up to date while it is open. It
/// reads <see cref="SalonLedger"/> and the stations' own takings; it keeps no figures of its own.
/// </summary>
public class LedgerUI : UI
{
    /// <summary>One kind of station: its row, and the share bar that grows to <see cref="LedgerUI.shareWidth"/>.</summary>
    public sealed class StationRow
    {
        public Type kind = typeof(StuffDeploySpot);
        public SceneObject? row;
        public UiRect? bar;
        public UiText? percent;
        internal int shown = -1;
    }

    /// <summary>Room between two minute bars, in reference units.</summary>
    public const float BarGap = 5f;

    /// <summary>The chart never shows fewer minutes than this, so a new salon's first bar is not the whole width.</summary>
    public const int FewestMinutes = 5;

    private static readonly string[] _percents = MakePercents();
    private static readonly string[] _captions = MakeMinuteTexts(n => $"Money per minute, last {n} minutes");
    private static readonly string[] _thens = MakeMinuteTexts(n => $"{n} min ago");

    /// <summary>One bar per minute, oldest first; the last is the minute running now.</summary>
    public List<UiRect> minuteBars = [];
    public float chartHeight = 180f;

    /// <summary>The width the shown minutes share between them.</summary>
    public float chartWidth = 780f;

    public UiText? caption;
    public UiText? thenLabel;

    /// <summary>Names the minute running now ("now, minute 7").</summary>
    public UiText? nowLabel;
    public UiText? chartTop;
    public UiText? customers;
    public UiText? bestMinute;
    public List<StationRow> stationRows = [];
    public float shareWidth = 400f;
    public UiText? noTakings;

    private long _shownMinute = -1;

    private readonly List<StuffDeploySpot> _stations = [];
    private readonly int[] _minutes = new int[SalonLedger.Minutes];
    private readonly int[] _kindTakings = new int[8];

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public void Open() => Show();

    public void Close() => Hide();

    public void Toggle()
    {
        if (IsOpen)
            Hide();
        else
            Show();
    }

    /// <summary>What the share rows show for <paramref name="kind"/>: its takings in this salon.</summary>
    public int TakingsOf(Type kind)
    {
        Refresh();
        for (int i = 0; i < stationRows.Count; i++)
            if (stationRows[i].kind == kind)
                return _kindTakings[i];
        return 0;
    }

    /// <summary>Everything the desk took in this salon, as the share rows add it up.</summary>
    public int TotalTakings { get; private set; }

    /// <summary>How many minutes the chart shows for a salon open this many seconds: its age, at least <see cref="FewestMinutes"/>, at most the books' reach.</summary>
    public static int WindowMinutes(double secondsOpen) =>
        (int)Math.Clamp((long)(secondsOpen / 60.0) + 1, FewestMinutes, SalonLedger.Minutes);

    /// <summary>"now, minute 7" for the 7th minute of play.</summary>
    public static string NowText(long minute) =>
        "now, minute " + minute.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The minutes the chart shows now.</summary>
    public int ShownMinutes { get; private set; } = FewestMinutes;

    /// <summary>Reads the books into the pictures; allocates nothing once the texts it needs exist (one label a minute).</summary>
    public void Refresh()
    {
        double now = Clock.TimeAsDouble;
        var books = World.Get<SalonLedger>();
        double open = books.SecondsOpen(now);
        int window = WindowMinutes(open);
        ShownMinutes = window;
        int top = 0;
        for (int i = 0; i < _minutes.Length; i++)
        {
            int value = books.TakenInMinute(_minutes.Length - 1 - i, now);
            _minutes[i] = value;
            top = Math.Max(top, value);
        }
        // The chart's width is shared by the minutes the salon has lived, the last bar the running one.
        float width = MathF.Max(chartWidth / window - BarGap, 2f);
        for (int i = 0; i < minuteBars.Count && i < _minutes.Length; i++)
        {
            var bar = minuteBars[i];
            bool shown = i >= _minutes.Length - window;
            if (bar.SceneObject.ActiveSelf != shown)
                bar.SceneObject.SetActive(shown);
            float h = top == 0 ? 0f : chartHeight * _minutes[i] / top;
            // A minute that took something shows at least a sliver.
            if (_minutes[i] > 0)
                h = MathF.Max(h, 6f);
            var size = new Vector2(width, h);
            if (bar.Size != size)
                bar.Size = size;
        }
        SetText(caption, _captions[window]);
        SetText(thenLabel, _thens[window]);
        long minute = (long)(open / 60.0) + 1;
        if (minute != _shownMinute && nowLabel is not null)
        {
            _shownMinute = minute;
            nowLabel.Text = NowText(minute);
        }
        SetText(chartTop, NumberText.Plain(top));
        SetText(customers, NumberText.Plain(Math.Max(World.Get<SalonLedger>().CustomersServed, 0)));
        SetText(bestMinute, NumberText.Plain(World.Get<SalonLedger>().BestMinute));
        RefreshShares();
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void RefreshShares()
    {
        Array.Clear(_kindTakings);
        _stations.Clear();
        LevelManager.CurrentLevel?.SceneObject.GetAllInChildren(_stations, includeInactive: true);
        long total = 0;
        ulong present = 0;
        foreach (var station in _stations)
        {
            for (int i = 0; i < stationRows.Count && i < _kindTakings.Length; i++)
            {
                if (station.GetType() != stationRows[i].kind)
                    continue;
                _kindTakings[i] = (int)Math.Min((long)_kindTakings[i] + station.Takings, int.MaxValue);
                if (station.SceneObject.ActiveInHierarchy || station.Takings > 0)
                    present |= 1UL << i;
                break;
            }
            total += station.Takings;
        }
        TotalTakings = (int)Math.Min(total, int.MaxValue);
        noTakings?.SceneObject.SetActive(total == 0);
        int shownRows = 0;
        for (int i = 0; i < stationRows.Count; i++)
        {
            var row = stationRows[i];
            bool show = (present & (1UL << i)) != 0;
            row.row?.SetActive(show);
            if (!show)
                continue;
            shownRows++;
            int percent = total == 0 ? 0 : (int)Math.Round(100.0 * _kindTakings[i] / total);
            if (row.shown == percent)
                continue;
            row.shown = percent;
            if (row.bar is { } bar)
                bar.Size = new Vector2(shareWidth * percent / 100f, bar.Size.Y);
            SetText(row.percent, _percents[Math.Clamp(percent, 0, 100)]);
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null && !ReferenceEquals(text.Text, value))
            text.Text = value;
    }

    private static string[] MakeMinuteTexts(Func<int, string> text)
    {
        var texts = new string[SalonLedger.Minutes + 1];
        for (int i = 0; i <= SalonLedger.Minutes; i++)
            texts[i] = text(i);
        return texts;
    }

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++)
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return texts;
    }
}

/// <summary>
/// "While you were away": the time away and the money the salon took, shown when the first
/// day of the run starts with money waiting; "Collect" adds it to the wallet.
/// </summary>
public class AwayUI : UI
{
    public UiText? timeAway;
    public UiText? amount;
    public UiText? capNote;
    /// <summary>What the salon took an hour without the player, or that only the stocked stations paid.</summary>
    public UiText? rateNote;
    public UiButton? collect;

    /// <summary>"1 h 05 min" for 3900 s; "2 min" under an hour.</summary>
    public static string Duration(long seconds)
    {
        long minutes = Math.Max(seconds, 0) / 60;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return minutes < 60
            ? string.Format(c, "{0} min", minutes)
            : string.Format(c, "{0} h {1:00} min", minutes / 60, minutes % 60);
    }

    /// <summary>"Your staff took 300 an hour" with assistants; without them, the stations served what they held.</summary>
    public static string RateLine(AwayOffer offer) => offer.RatePerHour > 0
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Your staff took {0} an hour", offer.RatePerHour)
        : "Your cashier served what the stations held";

    public void Collect()
    {
        var from = collect?.SceneObject.Get<UiRect>()?.ScreenRect.Center ?? Vector2.Zero;
        (AwayEarnings.Instance ?? throw new InvalidOperationException("The salon's scene has no AwayEarnings.")).Collect(from);
        Hide();
    }

    /// <summary>Fills the panel with the offer and shows it. The builder binds it to <see cref="AwayEarnings.OnOfferShown"/>.</summary>
    public void ShowOffer(AwayOffer offer)
    {
        if (timeAway is not null)
            timeAway.Text = "Away " + Duration(offer.SecondsAway);
        if (amount is not null)
            amount.Text = NumberText.Signed(offer.Amount);
        capNote?.SceneObject.SetActive(offer.SecondsAway > AwayEarnings.MaxAwaySeconds);
        if (rateNote is not null)
            rateNote.Text = RateLine(offer);
        Show();
    }
}
