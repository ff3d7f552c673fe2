/*
 * Builds one known salon by folding a list of edits over an empty design. Steps yields the edits
 * as functions from design to design, Build runs them in order, and a test may instead feed them
 * one at a time into a history. Many edits name their target through Last, so each depends on the
 * design left by the one before, and reordering steps can redirect a later edit to another piece.
 */
using System.Numerics;
using Calendra.Content.Editor;

namespace Calendra.Content.Tests.Editor;

/// <summary>A salon of two rooms, eight stations once built, a desk and six placeholders, made with the editor's own edits.</summary>
internal static class DesignFixture
{
    public static Vector3 At(float x, float z) => new(x, 0f, z);

    /// <summary>The edits, one by one, so a test can replay, undo and redo them.</summary>
    public static IEnumerable<Func<SalonDesign, SalonDesign>> Steps()
    {
        yield return d => DesignCommands.SetName(d, "Rose Garden");
        yield return d => DesignCommands.SetCharge(d, 12);
        yield return d => DesignCommands.Place(d, PieceTool.Floor, At(0, 6));
        // The two numbers are changes in size, not the size itself: the rooms below pass -0.5.
        yield return d => DesignCommands.Resize(d, Last(d), 6f, 18f);
        yield return d => DesignCommands.Place(d, PieceTool.Wall, At(0, 18));
        yield return d => DesignCommands.Resize(d, Last(d), 8f, 0f);
        yield return d => DesignCommands.Place(d, PieceTool.Wall, At(-6, 6));
        yield return d => DesignCommands.Rotate(d, Last(d));
        yield return d => DesignCommands.Resize(d, Last(d), 0f, 20f);
        // The copy goes to the end of the list, so the next step moves it, not the first side
        // wall, from the left side to x = 6. It brings the turn and the length along.
        yield return d => DesignCommands.Duplicate(d, Last(d));
        yield return d => DesignCommands.MoveTo(d, Last(d), At(6, 6));
        yield return d => DesignCommands.Place(d, PieceTool.Entrance, At(0, -5.5f));
        yield return d => DesignCommands.Place(d, PieceTool.PlayerStart, At(0, -2));
        yield return d => DesignCommands.Place(d, PieceTool.Desk, At(3.5f, 0));
        yield return d => DesignCommands.SetPaymentSlots(d, Last(d), 4);
        yield return d => DesignCommands.Place(d, PieceTool.CashierPad, At(3.5f, -4));
        yield return d => DesignCommands.Place(d, PieceTool.UpgradePad, At(-3.5f, -4));
        yield return d => DesignCommands.Place(d, PieceTool.Shelf, At(-4.5f, 2.5f));
        // Three quarter turns in one step, hence one undo in a history. Last(d) reads the design
        // before any turn, which works because turning keeps a piece's Uid.
        yield return d => DesignCommands.Rotate(DesignCommands.Rotate(DesignCommands.Rotate(d, Last(d)), Last(d)), Last(d));
        yield return d => DesignCommands.Place(d, PieceTool.Station, At(-2, 5), StationKind.HairCut);
        yield return d => DesignCommands.Place(d, PieceTool.Station, At(1.5f, 5), StationKind.HairWashing);
        yield return d => DesignCommands.Place(d, PieceTool.Placeholder, At(-2, 8.5f), StationKind.HairCut);
        yield return d => DesignCommands.Place(d, PieceTool.Placeholder, At(3.5f, 8), StationKind.Manicure);
        yield return d => DesignCommands.SetPrice(d, Last(d), 30);
        yield return d => DesignCommands.Place(d, PieceTool.RoomPlaceholder, At(-3, 14.5f));
        yield return d => DesignCommands.Resize(d, Last(d), -0.5f, 0f);
        yield return d => DesignCommands.SetPrice(d, Last(d), 60);
        // The room is already there, so this station and the placeholder after it, both placed
        // over it, become its contents. The room's own size and price are set first, while Last
        // still means the room.
        yield return d => DesignCommands.Place(d, PieceTool.Station, At(-3, 13.5f), StationKind.Skincare);
        yield return d => DesignCommands.Place(d, PieceTool.Placeholder, At(-3, 16), StationKind.Skincare);
        yield return d => DesignCommands.SetPrice(d, Last(d), 40);
        yield return d => DesignCommands.Place(d, PieceTool.RoomPlaceholder, At(3, 14.5f));
        yield return d => DesignCommands.Resize(d, Last(d), -0.5f, 0f);
        yield return d => DesignCommands.SetPrice(d, Last(d), 70);
        yield return d => DesignCommands.Place(d, PieceTool.Station, At(2, 13.5f), StationKind.Pedicure);
        yield return d => DesignCommands.Place(d, PieceTool.Placeholder, At(4, 16), StationKind.Pedicure);
        yield return d => DesignCommands.SetPrice(d, Last(d), 40);
        yield return d => DesignCommands.Place(d, PieceTool.Decor, At(-5, -4.5f), look: "plant");
    }

    /// <summary>
    /// The newest piece, as long as edits keep the list order. It throws on a design without
    /// pieces, so a step using it must follow a Place.
    /// </summary>
    public static int Last(SalonDesign d) => d.Pieces[^1].Uid;

    public static SalonDesign Build()
    {
        var d = SalonDesign.Empty();
        foreach (var step in Steps())
            d = step(d);
        return d;
    }
}
