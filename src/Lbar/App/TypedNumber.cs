using System.Globalization;

namespace Lbar.App;

/// <summary>
/// Numbers the operator types into the setup panel and the start screen: read in the device's culture
/// with every number style (blanks, sign, thousands separators, decimal point, exponent, currency symbol,
/// parentheses). Leniency must not change a value behind the operator's back, so a text whose thousands
/// separators do not fall where the culture groups digits is refused: in de-DE "-38.16566" would otherwise
/// read as -3816566. Values that are not finite (NaN, an overflowing exponent) are refused too, since a
/// placement built on them cannot be shown.
/// </summary>
public static class TypedNumber
{
    public static bool TryParseDouble(string? text, out double value) => TryParseDouble(text, CultureInfo.CurrentCulture, out value);

    public static bool TryParseDouble(string? text, IFormatProvider culture, out double value)
    {
        var format = NumberFormatInfo.GetInstance(culture);
        if (text is null || !double.TryParse(text, NumberStyles.Any, format, out value) || !double.IsFinite(value) || !GroupsAreWhole(text, format))
        {
            value = 0;
            return false;
        }
        return true;
    }

    public static bool TryParseFloat(string? text, out float value) => TryParseFloat(text, CultureInfo.CurrentCulture, out value);

    public static bool TryParseFloat(string? text, IFormatProvider culture, out float value)
    {
        var format = NumberFormatInfo.GetInstance(culture);
        if (text is null || !float.TryParse(text, NumberStyles.Any, format, out value) || !float.IsFinite(value) || !GroupsAreWhole(text, format))
        {
            value = 0;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Whether every thousands separator in the integer part sits between whole groups: the groups right
    /// of the first one have the culture's group sizes (three digits in most cultures) and the first one is
    /// not longer than its size.
    /// </summary>
    internal static bool GroupsAreWhole(string text, NumberFormatInfo format)
    {
        var separators = GroupSeparators(format);
        int i = 0;
        while (i < text.Length && !char.IsAsciiDigit(text[i]))
        {
            // A text that starts with the decimal separator has no integer part to check.
            if (StartsWithAny(text, i, [format.NumberDecimalSeparator, format.CurrencyDecimalSeparator], out _)) return true;
            i++;
        }
        var groups = new List<int>();
        int run = 0;
        bool sawSeparator = false;
        while (i < text.Length)
        {
            if (char.IsAsciiDigit(text[i]))
            {
                run++;
                i++;
                continue;
            }
            // A decimal separator that is also a group separator (never in real cultures) ends the integer part.
            if (StartsWithAny(text, i, [format.NumberDecimalSeparator, format.CurrencyDecimalSeparator], out _)) break;
            if (!StartsWithAny(text, i, separators, out int length)) break;
            // Two separators in a row, or one before any digit, cannot be a grouping.
            if (run == 0) return false;
            groups.Add(run);
            run = 0;
            sawSeparator = true;
            i += length;
        }
        if (!sawSeparator) return true;
        if (run == 0) return false;
        groups.Add(run);
        return FitsGroupSizes(groups, format.NumberGroupSizes);
    }

    private static bool FitsGroupSizes(List<int> groups, int[] sizes)
    {
        if (sizes.Length == 0) sizes = [3];
        // Walk from the rightmost group leftwards, as the culture counts groups from the decimal point.
        int sizeIndex = 0;
        int size = sizes[0];
        for (int g = groups.Count - 1; g >= 0; g--)
        {
            bool leftmost = g == 0;
            if (size == 0)
            {
                // The culture stops grouping here: whatever is left is one ungrouped run, so no separator may follow.
                return leftmost;
            }
            if (leftmost ? groups[g] > size : groups[g] != size) return false;
            if (sizeIndex < sizes.Length - 1) size = sizes[++sizeIndex];
        }
        return true;
    }

    private static string[] GroupSeparators(NumberFormatInfo format)
    {
        var list = new List<string>();
        foreach (var s in new[] { format.NumberGroupSeparator, format.CurrencyGroupSeparator })
        {
            if (string.IsNullOrEmpty(s) || list.Contains(s)) continue;
            list.Add(s);
            // Cultures that group with a no-break space also take a plain space when parsing.
            if (s is "\u00A0" or "\u202F")
            {
                foreach (var blank in new[] { " ", "\u00A0", "\u202F" })
                {
                    if (!list.Contains(blank)) list.Add(blank);
                }
            }
        }
        return list.ToArray();
    }

    private static bool StartsWithAny(string text, int index, string[] candidates, out int length)
    {
        foreach (var c in candidates)
        {
            if (c.Length > 0 && string.CompareOrdinal(text, index, c, 0, c.Length) == 0)
            {
                length = c.Length;
                return true;
            }
        }
        length = 0;
        return false;
    }
}
