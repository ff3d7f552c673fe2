using System.Numerics;

namespace Calendra.Engine;

/// <summary>The outline of one piece of an icon.</summary>
public enum UiIconPieceKind
{
    Ellipse,
    RoundedRectangle,
}

/// <summary>
/// One filled piece of an icon, in the image's unit box: (0, 0) is its bottom-left corner and
/// (1, 1) its top-right (y up). <see cref="CornerRadius"/> is a fraction of the image's shorter
/// side, so a rounded piece keeps its look at any size. <see cref="Tint"/> multiplies the
/// image's colour, so one icon can carry light and dark parts and still be tinted as a whole.
/// </summary>
public readonly record struct UiIconPiece(UiIconPieceKind Kind, Vector2 Min, Vector2 Max, Vector4 Tint, float CornerRadius = 0f)
{
    public static UiIconPiece Ellipse(Vector2 centre, Vector2 radii, Vector4 tint) => new(UiIconPieceKind.Ellipse, centre - radii, centre + radii, tint);

    public static UiIconPiece Rounded(Vector2 min, Vector2 max, float cornerRadius, Vector4 tint) => new(UiIconPieceKind.RoundedRectangle, min, max, tint, cornerRadius);
}

/// <summary>
/// A shape the content draws out of pieces, for icons the drawer has no name for. The pieces
/// are drawn in order, later ones over earlier ones; the list is fixed once built, so drawing
/// an icon every frame allocates nothing.
/// </summary>
public sealed class UiIcon
{
    private readonly UiIconPiece[] _pieces;

    public UiIcon(string name, params UiIconPiece[] pieces)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (pieces.Length == 0)
            throw new ArgumentException($"icon '{name}' has no pieces", nameof(pieces));
        Name = name;
        _pieces = [.. pieces];
    }

    /// <summary>What the icon shows, for logs and tests.</summary>
    public string Name { get; }

    public ReadOnlySpan<UiIconPiece> Pieces => _pieces;

    public override string ToString() => Name;
}
