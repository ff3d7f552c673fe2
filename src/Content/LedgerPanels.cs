using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory.Utility;
using Quillory.Manager;
using Quillory.UI;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The ledger (the current salon's figures as pictures, opened from the settings holder or
/// with L) and the "While you were away" panel with its "Collect" button, on the HUD above
/// the other dialogs, with their focus scopes; and the keeper of the away earnings.
/// </summary>
public static class LedgerPanels
{
    public const Key LedgerKey = Key.L;


    private static readonly IReadOnlyList<(StationKind Kind, Type Type)> _kinds = StationKinds.LedgerRows;

    /// <summary>
    /// Gives the caller the three components once they are connected; the offer event and the
    /// toggle key need no more wiring.
    /// </summary>
    public sealed record Built(LedgerUI Ledger, AwayUI Away, AwayEarnings Earnings);

    /// <summary>Call after the other HUD panels and the hints, so these draw over them and take the keys first.</summary>
    public static Built Build(Canvas hud, SceneObject managers)
    {
        var root = hud.SceneObject;
        var ledger = Ledger(root);
        var away = Away(root);
        // The toggle goes on the HUD root and not on the ledger, which starts hidden, so that it
        // can hear the key while the panel is closed.
        root.Add<LedgerToggle>().ledger = ledger;
        var earnings = managers.CreateChild("AwayEarnings").Add<AwayEarnings>();
        // The event is static, so the earnings component holds no reference to the panel. Each
        // call of Build subscribes one more panel.
        AwayEarnings.OnOfferShown += away.ShowOffer;
        return new Built(ledger, away, earnings);
    }

    private static LedgerUI Ledger(SceneObject root)
    {
        var dialog = Dialogs.Dialog(root, "Ledger", "Ledger");
        var (back, card) = (dialog.Back, dialog.Card);
        var panel = back.Add<LedgerUI>();
        var faint = Shade(Ink, 1.4f);

        // One column in a tall window; the chart beside the figures in a wide one.
        var body = Dialogs.Rows(card, "Body");
        var chart = Dialogs.Stack(body.SceneObject, "Chart", UiAxis.Vertical, 6f).SceneObject;
        panel.caption = Dialogs.Line(chart, "ChartCaption", "Money per minute", 38f, new Vector2(800f, 50f), Ink);
        var top = Dialogs.Line(chart, "ChartTop", "0", 38f, new Vector2(780f, 44f), faint, align: TextAlign.MiddleLeft);
        panel.chartTop = top;
        const float chartWidth = 780f, chartHeight = 160f;
        panel.chartHeight = chartHeight;
        panel.chartWidth = chartWidth;
        var plot = UiBuild.Rect(chart, "Plot", Vector2.Zero, new Vector2(chartWidth + 20f, chartHeight + 6f));
        // A faint guide at the chart's top (the amount above it) and the axis under the bars.
        var guide = UiBuild.Image(plot.SceneObject, "Guide", Vector2.Zero, new Vector2(chartWidth, 3f), new Vector4(Ink.X, Ink.Y, Ink.Z, 0.18f), anchor: new Vector2(0.5f, 1f));
        guide.RaycastTarget = false;
        var axis = UiBuild.Image(plot.SceneObject, "Axis", new Vector2(0f, 3f), new Vector2(chartWidth + 20f, 6f), Shade(Ink, 1.6f), UiShape.RoundedRectangle, new Vector2(0.5f, 0f));
        axis.RaycastTarget = false;
        var bars = Dialogs.Stack(plot.SceneObject, "Bars", UiAxis.Horizontal, LedgerUI.BarGap, 0f, UiAlign.End);
        var barsRect = bars.SceneObject.Get<UiRect>()!;
        barsRect.AnchorMin = barsRect.AnchorMax = new Vector2(0.5f, 0f);
        barsRect.Pivot = new Vector2(0.5f, 0f);
        barsRect.AnchoredPosition = new Vector2(0f, 6f);
        for (int i = 0; i < SalonLedger.Minutes; i++)
        {
            bool now = i == SalonLedger.Minutes - 1;
            var bar = UiBuild.Rect(bars.SceneObject, "Minute" + i, Vector2.Zero, new Vector2(chartWidth / SalonLedger.Minutes - LedgerUI.BarGap, 0f), null, new Vector2(0.5f, 0f));
            var image = bar.SceneObject.Add<UiImage>();
            image.Shape = UiShape.RoundedRectangle;
            image.CornerRadius = 5f;
            image.Color = now ? Gold : Teal;
            image.RaycastTarget = false;
            panel.minuteBars.Add(bar);
        }
        // In the empty chart, where the bars will grow.
        var none = UiBuild.Text(plot.SceneObject, "NoTakings", "No takings yet: stock a station", 38f, Vector2.Zero, new Vector2(780f, 50f));
        none.Color = faint;
        none.SceneObject.Add<UiLayoutElement>().Ignore = true;
        panel.noTakings = none;
        // The time axis: how far back the chart reaches, what it counts, and the minute running now.
        var times = Dialogs.Stack(chart, "Times", UiAxis.Horizontal, 10f).SceneObject;
        panel.thenLabel = Dialogs.Line(times, "Then", "", 36f, new Vector2(250f, 46f), faint, align: TextAlign.MiddleLeft);
        Dialogs.Line(times, "AxisName", "minutes", 36f, new Vector2(240f, 46f), faint);
        panel.nowLabel = Dialogs.Line(times, "Now", "", 36f, new Vector2(270f, 46f), DeepPink, bold: true, TextAlign.MiddleRight);

        var figures = Dialogs.Stack(body.SceneObject, "Figures", UiAxis.Vertical, 14f).SceneObject;
        // Two tiles: customers served, and the best minute so far.
        var tiles = Dialogs.Stack(figures, "Tiles", UiAxis.Horizontal, 30f).SceneObject;
        var served = Tile(tiles, "Served", "served", out var servedIcon);
        Person(servedIcon);
        panel.customers = served;
        var best = Tile(tiles, "Best", "best minute", out var bestIcon);
        UiBuild.Image(bestIcon, "Coin", Vector2.Zero, new Vector2(64f, 64f), Gold, Icons.Coin).RaycastTarget = false;
        panel.bestMinute = best;

        panel.shareWidth = 380f;
        var shares = Dialogs.Stack(figures, "Shares", UiAxis.Vertical, 4f).SceneObject;
        shares.Add<UiLayoutElement>().MinSize = new Vector2(800f, 0f);
        foreach (var (kind, type) in _kinds)
        {
            var row = Dialogs.Stack(shares, "Share." + kind, UiAxis.Horizontal, 14f).SceneObject;
            StationIcons.Badge(row, kind, Vector2.Zero, 46f);
            Dialogs.Line(row, "Name", StationIcons.NameOf(kind), 38f, new Vector2(250f, 50f), Ink, align: TextAlign.MiddleLeft);
            var track = UiBuild.Image(row, "Track", Vector2.Zero, new Vector2(380f, 30f), Dialogs.RowBack, UiShape.RoundedRectangle);
            track.CornerRadius = 15f;
            track.RaycastTarget = false;
            var fill = UiBuild.Rect(track.SceneObject, "Fill", Vector2.Zero, new Vector2(0f, 30f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            var fillImage = fill.SceneObject.Add<UiImage>();
            fillImage.Shape = UiShape.RoundedRectangle;
            fillImage.CornerRadius = 15f;
            fillImage.Color = StationIcons.ColorOf(kind);
            fillImage.RaycastTarget = false;
            var percent = Dialogs.Line(row, "Percent", "0 %", 38f, new Vector2(110f, 50f), Ink, bold: true, TextAlign.MiddleRight);
            panel.stationRows.Add(new LedgerUI.StationRow { kind = type, row = row, bar = fill, percent = percent });
        }

        var close = Dialogs.Close(dialog, panel.Close);
        panel.closeButton = close;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = close;
        scope.OnCancel += panel.Close;
        panel.Hide();
        return panel;
    }

    private static AwayUI Away(SceneObject root)
    {
        var dialog = Dialogs.Dialog(root, "Away", "While you were away");
        var (back, card) = (dialog.Back, dialog.Card);
        var panel = back.Add<AwayUI>();
        panel.timeAway = Dialogs.Line(card, "TimeAway", "", 46f, new Vector2(780f, 70f), Ink, bold: true);
        panel.rateNote = Dialogs.Line(card, "Note", "Your cashier kept the salon open", 38f, new Vector2(780f, 56f), Shade(Ink, 1.4f));
        var sum = Dialogs.Stack(card, "Sum", UiAxis.Horizontal, 20f).SceneObject;
        UiBuild.Image(sum, "Coin", Vector2.Zero, new Vector2(120f, 120f), Gold, Icons.Coin).RaycastTarget = false;
        panel.amount = Dialogs.Line(sum, "Amount", "+0", 84f, new Vector2(320f, 120f), Ink, bold: true, TextAlign.MiddleLeft);
        panel.capNote = Dialogs.Line(card, "Cap", "It trades for up to 2 hours", 38f, new Vector2(780f, 50f), DeepPink);
        var collect = Dialogs.Button(card, "Collect", Teal, "Collect", 440f);
        collect.SceneObject.FindChild("Label")!.Get<UiText>()!.FontSize = 56f;
        collect.OnClick += panel.Collect;
        panel.collect = collect;
        panel.defaultButton = collect;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = collect;
        // Back on this panel takes the money too: there is nothing to decline.
        scope.OnCancel += panel.Collect;
        panel.Hide();
        return panel;
    }

    /// <summary>A figure's tile: an icon slot beside the value over its caption. Returns the value text.</summary>
    private static UiText Tile(SceneObject parent, string name, string caption, out SceneObject icon)
    {
        var tile = Dialogs.Row(parent, name, 16f).SceneObject;
        tile.Get<UiStack>()!.Spacing = 16f;
        icon = UiBuild.Rect(tile, "Icon", Vector2.Zero, new Vector2(70f, 80f)).SceneObject;
        var column = Dialogs.Stack(tile, "Figure", UiAxis.Vertical, 0f).SceneObject;
        var value = Dialogs.Line(column, "Value", "0", 60f, new Vector2(260f, 70f), Ink, bold: true);
        Dialogs.Line(column, "Caption", caption, 38f, new Vector2(260f, 46f), Shade(Ink, 1.4f));
        return value;
    }

    /// <summary>A customer's silhouette: a head over rounded shoulders.</summary>
    private static void Person(SceneObject parent)
    {
        UiBuild.Image(parent, "Head", new Vector2(0f, 18f), new Vector2(34f, 34f), DeepPink, UiShape.Circle).RaycastTarget = false;
        var body = UiBuild.Image(parent, "Body", new Vector2(0f, -20f), new Vector2(58f, 34f), DeepPink, UiShape.RoundedRectangle);
        body.CornerRadius = 16f;
        body.RaycastTarget = false;
    }
}

/// <summary>
/// L opens the ledger from the play screen and closes it again; it waits while another panel
/// or menu has the keys (the pause menu, the settings, the upgrade dialogs, the home screen).
/// </summary>
public sealed class LedgerToggle : Behaviour
{
    /// <summary>
    /// Set by Build just after the component is added; until then OnFrame does nothing.
    /// </summary>
    public LedgerUI? ledger;

    protected override void OnFrame()
    {
        if (ledger is null || !World.Input.WasKeyPressed(LedgerPanels.LedgerKey) || PauseManager.IsPaused)
            return;
        var top = World.Ui.TopScope;
        if (ledger.IsOpen)
        {
            // The scope was added to the same object as the ledger, so comparing objects tells
            // whether the ledger itself is on top. If another scope lies over it, the key leaves
            // the ledger open.
            if (top is not null && ReferenceEquals(top.SceneObject, ledger.SceneObject))
                ledger.Close();
        }
        else if (top is null)
        {
            ledger.Open();
        }
    }
}
