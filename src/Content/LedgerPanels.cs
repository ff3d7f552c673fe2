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

    private static readonly Vector4 _dim = new(0.25f, 0.1f, 0.2f, 0.55f);
    private static readonly Vector4 _rowBack = new(0.98f, 0.9f, 0.92f, 1f);
    private static readonly Vector2 _ledgerSize = new(940f, 940f);

    private static readonly IReadOnlyList<(StationKind Kind, Type Type)> _kinds = StationKinds.LedgerRows;

    public sealed record Built(LedgerUI Ledger, AwayUI Away, AwayEarnings Earnings);

    /// <summary>Call after the other HUD panels and the hints, so these draw over them and take the keys first.</summary>
    public static Built Build(Canvas hud, SceneObject managers)
    {
        var root = hud.SceneObject;
        var ledger = Ledger(root);
        var away = Away(root);
        root.Add<LedgerToggle>().ledger = ledger;
        var earnings = managers.CreateChild("AwayEarnings").Add<AwayEarnings>();
        AwayEarnings.OnOfferShown += away.ShowOffer;
        return new Built(ledger, away, earnings);
    }

    private static LedgerUI Ledger(SceneObject root)
    {
        var (back, card) = Dialog(root, "Ledger", "Ledger", _ledgerSize);
        var panel = back.Add<LedgerUI>();

        var caption = UiBuild.Text(card, "ChartCaption", "Money per minute, last 30 minutes", 38f, new Vector2(0f, 305f), new Vector2(800f, 50f));
        caption.Color = Ink;
        const float chartWidth = 780f, chartBottom = 80f;
        var axis = UiBuild.Image(card, "Axis", new Vector2(0f, chartBottom - 3f), new Vector2(chartWidth + 20f, 6f), Shade(Ink, 1.6f), UiShape.RoundedRectangle);
        axis.RaycastTarget = false;
        float step = chartWidth / SalonLedger.Minutes;
        for (int i = 0; i < SalonLedger.Minutes; i++)
        {
            bool now = i == SalonLedger.Minutes - 1;
            var bar = UiBuild.Rect(card, "Minute" + i, new Vector2(-chartWidth * 0.5f + step * (i + 0.5f), chartBottom), new Vector2(step - 5f, 0f), null, new Vector2(0.5f, 0f));
            var image = bar.SceneObject.Add<UiImage>();
            image.Shape = UiShape.RoundedRectangle;
            image.CornerRadius = 5f;
            image.Color = now ? Gold : Teal;
            image.RaycastTarget = false;
            panel.minuteBars.Add(bar);
        }
        const float chartHeight = 160f;
        panel.chartHeight = chartHeight;
        // A faint guide at the chart's top, with the amount it stands for over its left end.
        var guide = UiBuild.Image(card, "Guide", new Vector2(0f, chartBottom + chartHeight), new Vector2(chartWidth, 3f), new Vector4(Ink.X, Ink.Y, Ink.Z, 0.18f));
        guide.RaycastTarget = false;
        var top = UiBuild.Text(card, "ChartTop", "0", 38f, new Vector2(-chartWidth * 0.5f, chartBottom + chartHeight + 24f), new Vector2(240f, 44f));
        top.Alignment = TextAlign.MiddleLeft;
        top.Color = Shade(Ink, 1.4f);
        top.Rect.Pivot = new Vector2(0f, 0.5f);
        panel.chartTop = top;
        var then = UiBuild.Text(card, "Then", "30 min ago", 38f, new Vector2(-chartWidth * 0.5f + 100f, chartBottom - 32f), new Vector2(240f, 46f));
        then.Color = Shade(Ink, 1.4f);
        var nowLabel = UiBuild.Text(card, "Now", "now", 38f, new Vector2(chartWidth * 0.5f - 30f, chartBottom - 32f), new Vector2(120f, 46f));
        nowLabel.Color = Shade(Ink, 1.4f);

        // Two tiles: customers served, and the best minute so far.
        var served = Tile(card, "Served", new Vector2(-215f, -40f), "served");
        Person(served.SceneObject.Parent!, new Vector2(-130f, 0f));
        panel.customers = served;
        var best = Tile(card, "Best", new Vector2(215f, -40f), "best minute");
        UiBuild.Image(best.SceneObject.Parent!, "Coin", new Vector2(-130f, 0f), new Vector2(64f, 64f), Gold, Icons.Coin).RaycastTarget = false;
        panel.bestMinute = best;

        panel.firstRowY = -150f;
        panel.rowStep = 54f;
        panel.shareWidth = 380f;
        foreach (var (kind, type) in _kinds)
        {
            var row = UiBuild.Rect(card, "Share." + kind, new Vector2(0f, panel.firstRowY), new Vector2(800f, 50f)).SceneObject;
            StationIcons.Badge(row, kind, new Vector2(-375f, 0f), 46f);
            var name = UiBuild.Text(row, "Name", StationIcons.NameOf(kind), 38f, new Vector2(-230f, 0f), new Vector2(220f, 50f));
            name.Alignment = TextAlign.MiddleLeft;
            name.Color = Ink;
            var track = UiBuild.Image(row, "Track", new Vector2(120f, 0f), new Vector2(380f, 30f), _rowBack, UiShape.RoundedRectangle);
            track.CornerRadius = 15f;
            track.RaycastTarget = false;
            var fill = UiBuild.Rect(row, "Fill", new Vector2(-70f, 0f), new Vector2(0f, 30f), null, new Vector2(0f, 0.5f));
            var fillImage = fill.SceneObject.Add<UiImage>();
            fillImage.Shape = UiShape.RoundedRectangle;
            fillImage.CornerRadius = 15f;
            fillImage.Color = StationIcons.ColorOf(kind);
            fillImage.RaycastTarget = false;
            var percent = UiBuild.Text(row, "Percent", "0 %", 38f, new Vector2(375f, 0f), new Vector2(110f, 50f));
            percent.Bold = true;
            percent.Alignment = TextAlign.MiddleRight;
            percent.Color = Ink;
            panel.stationRows.Add(new LedgerUI.StationRow { kind = type, row = row, bar = fill, percent = percent });
        }
        // In the empty chart, where the bars will grow, not over the share rows.
        var none = UiBuild.Text(card, "NoTakings", "No takings yet: stock a station", 38f, new Vector2(0f, 170f), new Vector2(800f, 50f));
        none.Color = Shade(Ink, 1.4f);
        panel.noTakings = none;

        var close = UiBuild.Button(card, "Close", new Vector2(_ledgerSize.X * 0.5f - 70f, _ledgerSize.Y * 0.5f - 70f), new Vector2(96f, 96f), DeepPink, "X");
        close.OnClick += panel.Close;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = close;
        scope.OnCancel += panel.Close;
        panel.Hide();
        return panel;
    }

    private static AwayUI Away(SceneObject root)
    {
        var size = new Vector2(860f, 680f);
        var (back, card) = Dialog(root, "Away", "While you were away", size);
        var panel = back.Add<AwayUI>();
        var time = UiBuild.Text(card, "TimeAway", "", 46f, new Vector2(0f, 150f), new Vector2(780f, 70f));
        time.Color = Ink;
        time.Bold = true;
        panel.timeAway = time;
        var note = UiBuild.Text(card, "Note", "Your cashier kept the salon open", 38f, new Vector2(0f, 85f), new Vector2(780f, 56f));
        note.Color = Shade(Ink, 1.4f);
        panel.rateNote = note;
        UiBuild.Image(card, "Coin", new Vector2(-120f, -20f), new Vector2(120f, 120f), Gold, Icons.Coin).RaycastTarget = false;
        var amount = UiBuild.Text(card, "Amount", "+0", 84f, new Vector2(100f, -20f), new Vector2(300f, 120f));
        amount.Bold = true;
        amount.Alignment = TextAlign.MiddleLeft;
        amount.Color = Ink;
        panel.amount = amount;
        var cap = UiBuild.Text(card, "Cap", "It trades for up to 2 hours", 38f, new Vector2(0f, -110f), new Vector2(780f, 50f));
        cap.Color = DeepPink;
        panel.capNote = cap;
        var collect = UiBuild.Button(card, "Collect", new Vector2(0f, -220f), new Vector2(440f, 130f), Teal, "Collect");
        var label = collect.SceneObject.FindChild("Label")!.Get<UiText>()!;
        label.Bold = true;
        label.Color = White;
        label.FontSize = 56f;
        collect.OnClick += panel.Collect;
        panel.collect = collect;
        var scope = back.Add<UiFocusScope>();
        scope.DefaultButton = collect;
        // Back on this panel takes the money too: there is nothing to decline.
        scope.OnCancel += panel.Collect;
        panel.Hide();
        return panel;
    }

    private static UiText Tile(SceneObject card, string name, Vector2 at, string caption)
    {
        var tile = UiBuild.Image(card, name, at, new Vector2(400f, 130f), _rowBack, UiShape.RoundedRectangle);
        tile.CornerRadius = 30f;
        tile.RaycastTarget = false;
        var value = UiBuild.Text(tile.SceneObject, "Value", "0", 60f, new Vector2(40f, 14f), new Vector2(220f, 70f));
        value.Bold = true;
        value.Color = Ink;
        var text = UiBuild.Text(tile.SceneObject, "Caption", caption, 38f, new Vector2(40f, -38f), new Vector2(260f, 46f));
        text.Color = Shade(Ink, 1.4f);
        return value;
    }

    /// <summary>A customer's silhouette: a head over rounded shoulders.</summary>
    private static void Person(SceneObject parent, Vector2 at)
    {
        UiBuild.Image(parent, "Head", at + new Vector2(0f, 18f), new Vector2(34f, 34f), DeepPink, UiShape.Circle).RaycastTarget = false;
        var body = UiBuild.Image(parent, "Body", at + new Vector2(0f, -20f), new Vector2(58f, 34f), DeepPink, UiShape.RoundedRectangle);
        body.CornerRadius = 16f;
        body.RaycastTarget = false;
    }

    private static (SceneObject Back, SceneObject Card) Dialog(SceneObject root, string name, string heading, Vector2 size)
    {
        var back = UiBuild.Image(root, name, Vector2.Zero, Vector2.Zero, _dim);
        back.Rect.Stretch();
        var card = UiBuild.Image(back.SceneObject, "Card", Vector2.Zero, size, CardColor, UiShape.RoundedRectangle);
        card.CornerRadius = 50f;
        card.SceneObject.Add<PopIn>().from = 0.8f;
        var title = UiBuild.Text(card.SceneObject, "Title", heading, 66f, new Vector2(0f, size.Y * 0.5f - 90f), new Vector2(size.X - 200f, 100f));
        title.Bold = true;
        title.Color = DeepPink;
        return (back.SceneObject, card.SceneObject);
    }
}

/// <summary>
/// L opens the ledger from the play screen and closes it again; it waits while another panel
/// or menu has the keys (the pause menu, the settings, the upgrade dialogs, the home screen).
/// </summary>
public sealed class LedgerToggle : Behaviour
{
    public LedgerUI? ledger;

    protected override void OnFrame()
    {
        if (ledger is null || !World.Input.WasKeyPressed(LedgerPanels.LedgerKey) || PauseManager.IsPaused)
            return;
        var top = World.Ui.TopScope;
        if (ledger.IsOpen)
        {
            if (top is not null && ReferenceEquals(top.SceneObject, ledger.SceneObject))
                ledger.Close();
        }
        else if (top is null)
        {
            ledger.Open();
        }
    }
}
