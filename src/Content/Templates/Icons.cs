using System.Numerics;
using Calendra.Engine;

namespace Calendra.Content.Templates;

/// <summary>The salon's own icons, drawn out of pieces and tinted by the image that shows them.</summary>
public static class Icons
{
    private static readonly Vector2 _centre = new(0.5f, 0.5f);
    private static readonly Vector2 _face = _centre + new Vector2(0f, 0.03f);

    /// <summary>A gold coin: dark rim, face, a stamped inner ring and a shine.</summary>
    public static UiIcon Coin { get; } = new("coin",
        UiIconPiece.Ellipse(_centre, new Vector2(0.5f), new Vector4(0.78f, 0.52f, 0.12f, 1f)),
        UiIconPiece.Ellipse(_face, new Vector2(0.43f), new Vector4(1f, 0.8f, 0.26f, 1f)),
        UiIconPiece.Ellipse(_face, new Vector2(0.31f), new Vector4(0.93f, 0.66f, 0.16f, 1f)),
        UiIconPiece.Ellipse(_face, new Vector2(0.26f), new Vector4(1f, 0.8f, 0.26f, 1f)),
        UiIconPiece.Ellipse(_centre + new Vector2(-0.15f, 0.19f), new Vector2(0.08f, 0.05f), new Vector4(1f, 0.97f, 0.8f, 0.85f)));

    /// <summary>A pointing hand: palm and knuckles, an index finger raised, a thumb to the side, a cuff.</summary>
    public static UiIcon Hand { get; } = new("hand",
        UiIconPiece.Rounded(new Vector2(0.22f, 0.16f), new Vector2(0.82f, 0.56f), 0.16f, Vector4.One),
        UiIconPiece.Rounded(new Vector2(0.24f, 0.46f), new Vector2(0.44f, 0.98f), 0.10f, Vector4.One),
        UiIconPiece.Rounded(new Vector2(0.72f, 0.32f), new Vector2(0.94f, 0.50f), 0.09f, Vector4.One),
        UiIconPiece.Rounded(new Vector2(0.26f, 0.02f), new Vector2(0.78f, 0.18f), 0.04f, new Vector4(0.85f, 0.85f, 0.85f, 1f)));
}
