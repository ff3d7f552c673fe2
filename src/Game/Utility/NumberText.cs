using System.Globalization;

namespace Quillory.Utility;

/// <summary>
/// Decimal texts of whole numbers, made once and reused: the coin counter and a price label
/// change every physics step while a placeholder is being paid, and that must not allocate.
/// </summary>
public static class NumberText
{
    private const int CacheSize = 1 << 16;
    private static readonly string?[] _plain = new string?[CacheSize];
    private static readonly string?[] _price = new string?[CacheSize];
    private static readonly string?[] _gain = new string?[CacheSize];
    private static readonly string?[] _loss = new string?[CacheSize];

    // The amounts a salon shows (prices, takings) are made up front, so even the first
    // payment of a run allocates nothing; larger ones are made once, when first shown.
    private const int Prepared = 10_000;

    static NumberText()
    {
        for (int i = 0; i < Prepared; i++)
        {
            string text = Format(i);
            _plain[i] = text;
            _price[i] = text + "$";
            _gain[i] = "+" + text;
            _loss[i] = "-" + text;
        }
    }

    /// <summary>"1234".</summary>
    public static string Plain(int value) =>
        (uint)value < CacheSize ? _plain[value] ??= Format(value) : Format(value);

    /// <summary>"1234$", the placeholder price label.</summary>
    public static string Price(int value) =>
        (uint)value < CacheSize ? _price[value] ??= Format(value) + "$" : Format(value) + "$";

    /// <summary>"+1234" or "-1234" (zero reads "+0"), the floating numbers over the desk and a placeholder.</summary>
    public static string Signed(int value)
    {
        if (value >= 0)
            return value < CacheSize ? _gain[value] ??= "+" + Format(value) : "+" + Format(value);
        // int.MinValue has no positive twin; it is never shown, but must not throw.
        long magnitude = -(long)value;
        return magnitude < CacheSize
            ? _loss[magnitude] ??= "-" + Format((int)magnitude)
            : value.ToString(CultureInfo.InvariantCulture);
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
