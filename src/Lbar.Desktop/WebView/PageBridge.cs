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

    /// <summary>The message inside a binding payload, or null when the payload is not one of ours.</summary>
    public static string? Unwrap(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                && type.GetString() == PayloadType
                && root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String)
            {
                return text.GetString();
            }
        }
        catch (JsonException)
        {
            // Not ours: World.call always sends JSON.
        }
        return null;
    }

    public static bool WithinLimit(string text) =>
        text.Length <= MessageLimitBytes && Encoding.UTF8.GetByteCount(text) <= MessageLimitBytes;
}
