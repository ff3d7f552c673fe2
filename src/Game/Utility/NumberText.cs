using System.Globalization;
using System.Runtime.InteropServices;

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

    // The coin counter's texts past the prepared ones: one string per length and two of each,
    // written over in place, so a count-up through new amounts makes no new strings. The
    // counter is their only holder; the two take turns so each new amount is a new reference
    // to whoever compares references, and the same amount asked again is the same string
    // (a turn then would write the next amount into the one still shown). Each thread has its
    // own, for worlds stepped side by side.
    [ThreadStatic] private static string[]? _counter;
    [ThreadStatic] private static bool[]? _counterTurn;
    [ThreadStatic] private static int[]? _counterShown;

    /// <summary>
    /// "1234" for the coin counter alone: the same as <see cref="Plain"/>, but an amount past the
    /// prepared ones is written into a reused string, valid until the counter shows the next
    /// other amount of its length but one. Keep <see cref="Plain"/> for any text that is kept.
    /// </summary>
    public static string Counter(int value)
    {
        // A count-up through amounts never shown before would fill the cache with a string
        // for each of them: past the prepared ones the counter writes into its own.
        if ((uint)value < Prepared)
            return _plain[value]!;
        Span<char> digits = stackalloc char[11];
        if (!value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture))
            return Format(value);
        var texts = _counter ??= MakeCounterTexts();
        var turns = _counterTurn ??= new bool[12];
        var shown = _counterShown ??= new int[12];
        if (shown[length] == value)
            return texts[length * 2 + (turns[length] ? 1 : 0)];
        bool turn = turns[length] = !turns[length];
        shown[length] = value;
        string text = texts[length * 2 + (turn ? 1 : 0)];
        digits[..length].CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(text.AsSpan()), length));
        return text;
    }

    private static string[] MakeCounterTexts()
    {
        var texts = new string[24];
        for (int length = 0; length < 12; length++)
        {
            texts[length * 2] = new string('0', length);
            texts[length * 2 + 1] = new string('0', length);
        }
        return texts;
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
