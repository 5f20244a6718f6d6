using System.Globalization;
using System.Text;

namespace Lbar.Map;

/// <summary>
/// Pieces of script text sent into the map page. Values that came from the page go back only as
/// escaped string literals, so no id can end the literal and run code of its own.
/// </summary>
public static class ScriptText
{
    /// <summary>A single-quoted script string literal that reads back as exactly <paramref name="value"/>.</summary>
    public static string StringLiteral(string? value)
    {
        var text = value ?? "";
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('\'');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\'': sb.Append(@"\'"); break;
                case '"': sb.Append(@"\"""); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (NeedsEscape(text, i)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
        return sb.ToString();
    }

    /// <summary>A number as the page reads it: up to 15 significant digits and "." whatever the device's culture.</summary>
    public static string Number(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    // Control characters and the two line separators end a line inside a literal; "<" and ">" keep
    // "</script>" harmless should the text ever be put into a page; lone surrogates would not survive
    // the trip to the browser as text.
    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c < 0x20 || c == 0x7f || c == '\u2028' || c == '\u2029' || c == '<' || c == '>') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
