using System.Numerics;
using Calendra.Engine;
using Quillory;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>The four pooled templates: supplies, money piles, coin icons and customers.</summary>
public static class Pools
{
    public static Template Stuff { get; } = new("stuff", root =>
    {
        root.Add<Stuff>();
        Furniture.Supply(root, "Box", Vector3.Zero);
    });

    public static Template Money { get; } = new("money", root =>
    {
        root.Add<Money>();
        for (int i = 0; i < 3; i++)
        {
            // Notes are 0.06 thick and 0.065 apart, so they never touch: centres at 0.03, 0.095
            // and 0.16, fanned by -9, 0 and 9 degrees. The stack ends at 0.19, just inside the 0.2
            // tall band.
            var note = Box(root, "Note" + i, new Vector3(0.36f, 0.06f, 0.22f), new Vector3(0f, 0.03f + i * 0.065f, 0f), Material.Rgb(120, 200, 120));
            note.SceneObject.LocalRotation = Rotations.FromEuler(0f, i * 9f - 9f, 0f);
        }
        Box(root, "Band", new Vector3(0.08f, 0.2f, 0.23f), new Vector3(0f, 0.1f, 0f), Gold);
    });

    /// <summary>A coin icon with the coin counter's top-left anchors, so equal anchored positions meet.</summary>
    public static Template CoinIcon { get; } = new("moneyUI", root =>
    {
        var rect = root.Add<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Size = new Vector2(70f, 70f);
        // It flies inside the coin pill, whose row must neither place it nor grow for it.
        root.Add<UiLayoutElement>().Ignore = true;
        var image = root.Add<UiImage>();
        image.Icon = Icons.Coin;
        image.Color = Gold;
        image.RaycastTarget = false;
        root.Add<MoneyUI>();
    });

    public static Template Customer { get; } = new("customer", Characters.BuildCustomer);
}
