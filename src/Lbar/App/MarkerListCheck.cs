using System.Text.Json;

namespace Lbar.App;

/// <summary>
/// Whether a marker list text can be read as the game reads it: one JSON object of marker objects whose
/// "popupHeading" and "popupText" are tables of texts (or absent, or an empty text). The built-in list
/// gives its headings as plain texts, which the game cannot read.
/// </summary>
public static class MarkerListCheck
{
    public static bool IsReadable(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object) return false;
                foreach (var key in new[] { "popupHeading", "popupText" })
                {
                    if (!member.Value.TryGetProperty(key, out var v)) continue;
                    bool fits = v.ValueKind switch
                    {
                        JsonValueKind.Object or JsonValueKind.Null => true,
                        JsonValueKind.String => v.GetString()!.Length == 0,
                        _ => false,
                    };
                    if (!fits) return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text escaping half a surrogate pair parses, but cannot be read.
            return false;
        }
    }
}
