using System.Text.Json;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Game;

/// <summary>
/// Reads a marker list: one JSON object whose members are marker objects. Keys match the record's
/// field names exactly; unknown keys are ignored and absent ones leave their defaults. An empty string
/// in place of a heading or description table reads as absent; anything else that does not fit the
/// record makes the whole list unreadable, and the reason says which marker and key.
/// </summary>
public static class GameMarkerList
{
    /// <summary>The markers in list order, or null with the reason when the list cannot be read.</summary>
    public static List<GameNavMarker>? Read(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the marker list is empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the marker list is not a JSON object";
                return null;
            }
            var markers = new List<GameNavMarker>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{member.Name}\" is not an object");
                markers.Add(ReadMarker(member.Name, member.Value));
            }
            return markers;
        }
        catch (JsonException e)
        {
            error = "the marker list is not valid JSON (" + e.Message + ")";
        }
        catch (FormatException e)
        {
            error = "the marker list does not fit: " + e.Message;
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A name or text escaping half a surrogate pair ("\udfff") parses, but cannot be read as a string;
            // half a pair in the text itself cannot even be parsed.
            error = "the marker list holds a text that is not valid Unicode (" + e.Message + ")";
        }
        return null;
    }

    private static GameNavMarker ReadMarker(string key, JsonElement o)
    {
        var m = new GameNavMarker();
        foreach (var p in o.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    m.id = String(key, p.Name, v) ?? "";
                    break;
                case "marker_type":
                    m.marker_type = String(key, p.Name, v) ?? "";
                    break;
                case "popupHeading":
                    m.popupHeading = Texts(key, p.Name, v);
                    break;
                case "popupText":
                    m.popupText = Texts(key, p.Name, v);
                    break;
                case "lonLat":
                    m.lonLat = Numbers(key, p.Name, v);
                    break;
                case "config":
                    m.config = Config(key, v);
                    break;
                case "worldX":
                    m.worldX = Single(key, p.Name, v);
                    break;
                case "worldZ":
                    m.worldZ = Single(key, p.Name, v);
                    break;
            }
        }
        return m;
    }

    private static string? String(string key, string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"\"{name}\" of \"{key}\" is not a string"),
    };

    private static Dictionary<string, string>? Texts(string key, string name, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String when v.GetString()!.Length == 0:
                return null;
            case JsonValueKind.Object:
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var entry in v.EnumerateObject())
                {
                    texts[entry.Name] = String(key, name + "." + entry.Name, entry.Value) ?? "";
                }
                return texts;
            default:
                throw new FormatException($"\"{name}\" of \"{key}\" is not a table of texts by language");
        }
    }

    private static double[] Numbers(string key, string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" of \"{key}\" is not a list of numbers");
        var list = new List<double>();
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" of \"{key}\" holds something other than a number");
            list.Add(n.GetDouble());
        }
        return list.ToArray();
    }

    private static float Single(string key, string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" of \"{key}\" is not a number");
        return (float)v.GetDouble();
    }

    private static LBARObjectParameters? Config(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"\"config\" of \"{key}\" is not an object");
        return LBARObjectParameters.FromJson(v.GetRawText())
            ?? throw new FormatException($"\"config\" of \"{key}\" is not a placement record");
    }
}
