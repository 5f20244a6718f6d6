using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lbar.Desktop.WebView;

/// <summary>The page's only way to the app: <c>World.call(text)</c>, set up before any page script runs.</summary>
internal static class PageBridge
{
    /// <summary>Name of the browser binding that carries the page's messages.</summary>
    public const string BindingName = "__lbarWorldCall";

    /// <summary>Messages above this many bytes of UTF-8 are dropped: no map message comes near it.</summary>
    public const int MessageLimitBytes = 1024 * 1024;

    /// <summary>The kind of the binding's payloads that carry a page message.</summary>
    public const string PayloadType = "lbar-message";

    /// <summary>
    /// Defines a fixed <c>World</c> with <c>call</c>, which passes its argument on as text. The browser driver
    /// reads every binding payload as JSON and gives the page up on one that is not, so the bare binding is
    /// taken out of the page's reach and every message travels wrapped in a JSON object.
    /// </summary>
    public const string Script =
        "(() => {\n" +
        "  const binding = globalThis." + BindingName + ";\n" +
        "  if (typeof binding !== 'function') return;\n" +
        "  delete globalThis." + BindingName + ";\n" +
        "  if (Object.prototype.hasOwnProperty.call(globalThis, 'World')) return;\n" +
        "  const call = (text) => { binding(JSON.stringify({ type: '" + PayloadType + "', text: String(text) })); };\n" +
        "  Object.defineProperty(globalThis, 'World', {\n" +
        "    value: Object.freeze({ call }), writable: false, configurable: false, enumerable: false });\n" +
        "})();";

    /// <summary>A payload this long cannot hold a message within the limit, even with every character escaped.</summary>
    public const int PayloadLimit = MessageLimitBytes * 6 + 64;

    /// <summary>
    /// The page's message inside a binding payload as the browser delivered it (a JSON value), or null with
    /// the reason to log. Reads nothing it has not checked first, so no payload can make it throw.
    /// </summary>
    public static string? Unwrap(JsonElement payload, out string? problem)
    {
        if (payload.ValueKind != JsonValueKind.String)
        {
            problem = "that the bridge did not wrap";
            return null;
        }
        var raw = payload.GetRawText();
        if (raw.Length > PayloadLimit)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"of about {raw.Length} characters (more than {MessageLimitBytes} bytes)");
            return null;
        }
        if (!TryReadString(payload, raw, out var wrapped))
        {
            problem = NotText;
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(wrapped);
        }
        catch (JsonException)
        {
            problem = "that the bridge did not wrap";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("type", out var type) || !type.ValueEquals(PayloadType)
                || !root.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
            {
                problem = "that the bridge did not wrap";
                return null;
            }
            if (!TryReadString(text, text.GetRawText(), out var message))
            {
                problem = NotText;
                return null;
            }
            if (!WithinLimit(message))
            {
                problem = string.Create(CultureInfo.InvariantCulture,
                    $"of {message.Length} characters (more than {MessageLimitBytes} bytes)");
                return null;
            }
            problem = null;
            return message;
        }
    }

    private const string NotText = "that is not valid text (half of a surrogate pair)";

    public static bool WithinLimit(string text) =>
        text.Length <= MessageLimitBytes && Encoding.UTF8.GetByteCount(text) <= MessageLimitBytes;

    /// <summary>
    /// A JSON string's value, unless it holds a lone half of a surrogate pair: script strings may, .NET text
    /// may not, and the reader would throw on it.
    /// </summary>
    private static bool TryReadString(JsonElement element, string raw, out string value)
    {
        value = "";
        if (!SurrogatesPaired(raw)) return false;
        value = element.GetString() ?? "";
        return true;
    }

    /// <summary>Whether every \u escape of a surrogate in a JSON string token is one of a high-low pair.</summary>
    internal static bool SurrogatesPaired(string raw)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            // Text the browser sends is valid UTF-8, so a surrogate here is already half of a pair; look anyway.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= raw.Length || !char.IsLowSurrogate(raw[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) return false;
            if (c != '\\' || i + 1 >= raw.Length) continue;
            if (raw[i + 1] != 'u')
            {
                i++;
                continue;
            }
            if (!TryEscape(raw, i, out char unit)) return false;
            i += 5;
            if (char.IsLowSurrogate(unit)) return false;
            if (!char.IsHighSurrogate(unit)) continue;
            if (!TryEscape(raw, i + 1, out char low) || !char.IsLowSurrogate(low)) return false;
            i += 6;
        }
        return true;
    }

    private static bool TryEscape(string raw, int at, out char unit)
    {
        unit = '\0';
        if (at + 6 > raw.Length || raw[at] != '\\' || raw[at + 1] != 'u') return false;
        if (!ushort.TryParse(raw.AsSpan(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
        {
            return false;
        }
        unit = (char)code;
        return true;
    }
}
