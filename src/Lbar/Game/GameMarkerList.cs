using System.Globalization;
using System.Text.Json;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Game;

/// <summary>
/// Reads a marker list: one JSON object whose members are marker objects, each placed by "lonLat"
/// (longitude first). There is one reading of the format, in two modes. The game's (<see cref="Read"/>) is
/// strict: keys match the record's field names exactly, unknown keys are ignored and absent ones leave
/// their defaults, an empty string in place of a heading or description table reads as absent, and
/// anything else that does not fit the record makes the whole list unreadable, the reason saying which
/// marker and key. The tools' (<see cref="ReadLenient"/>, <see cref="TryGetPosition"/>) is lenient: an
/// entry that does not fit is reported and skipped or kept without the part that does not fit, so one bad
/// entry does not blank a whole map or check.
/// </summary>
public static class GameMarkerList
{
    private const string LonLatKey = "lonLat";

    /// <summary>The markers in list order, or null with the reason when the list cannot be read.</summary>
    public static List<GameNavMarker>? Read(string? text, out string error)
    {
        using var doc = Open(text, "the marker list holds a text that is not valid Unicode", out error);
        if (doc is null) return null;
        try
        {
            var markers = new List<GameNavMarker>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object) throw new FormatException(NotAnObject(member.Name));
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
            // A name or text escaping half a surrogate pair ("\udfff") parses, but cannot be read as a string.
            error = "the marker list holds a text that is not valid Unicode (" + e.Message + ")";
        }
        return null;
    }

    /// <summary>
    /// Every entry that can be read, in list order, with what is wrong about the list and its other entries
    /// added to <paramref name="problems"/>. An entry without a whole position is kept without one; an id
    /// that is no text gives way to the entry's name.
    /// </summary>
    public static List<VenueMarker> ReadLenient(string? text, List<string>? problems = null)
    {
        var markers = new List<VenueMarker>();
        using var doc = Open(text, "the marker list cannot be read as text", out var error);
        if (doc is null)
        {
            problems?.Add(error);
            return markers;
        }
        int place = 0;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            place++;
            try
            {
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    problems?.Add(NotAnObject(member.Name));
                    continue;
                }
                markers.Add(ReadEntry(member.Name, member.Value, problems));
            }
            catch (InvalidOperationException e)
            {
                // A name or text escaping half a surrogate pair ("\ud800") parses but cannot be read; the entry is
                // named by its place, since its name may be the text that cannot be read.
                problems?.Add(string.Create(CultureInfo.InvariantCulture, $"entry {place} holds a text that is not valid Unicode ({e.Message})"));
            }
        }
        return markers;
    }

    /// <summary>
    /// The position of the entry named <paramref name="key"/>, read leniently and alone: nothing else of the
    /// entry or the list is read, so only a list that cannot be parsed, or an entry without a whole position,
    /// has none.
    /// </summary>
    public static bool TryGetPosition(string? text, string key, out double longitude, out double latitude)
    {
        ArgumentNullException.ThrowIfNull(key);
        (longitude, latitude) = (0, 0);
        if (string.IsNullOrEmpty(text)) return false;
        using var doc = Open(text, "", out _);
        if (doc is null) return false;
        try
        {
            return doc.RootElement.TryGetProperty(key, out var entry) && entry.ValueKind == JsonValueKind.Object
                && TryGetPair(entry, out longitude, out latitude);
        }
        catch (InvalidOperationException)
        {
            // A name escaping half a surrogate pair parses, but cannot be compared with the key.
            return false;
        }
    }

    /// <summary>The parsed list when it is a JSON object; otherwise null and why (<paramref name="badText"/> for text that cannot be parsed as such).</summary>
    private static JsonDocument? Open(string? text, string badText, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the marker list is empty";
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error = "the marker list is not valid JSON (" + e.Message + ")";
            return null;
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // Half a surrogate pair in the text itself cannot even be turned into UTF-8 for the parser.
            error = badText + " (" + e.Message + ")";
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        error = "the marker list is not a JSON object";
        return null;
    }

    private static string NotAnObject(string key) => $"entry \"{key}\" is not an object";

    /// <summary>
    /// The numbers of a "lonLat" value up to the first that is none, and what keeps the value from being a
    /// list of numbers (null when nothing does; null as the value itself is an empty list).
    /// </summary>
    private static string? ReadNumbers(JsonElement v, List<double> numbers)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) return "is not a list of numbers";
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) return "holds something other than a number";
            numbers.Add(n.GetDouble());
        }
        return null;
    }

    /// <summary>The game's position: every number of the list, however many; anything else in it does not fit.</summary>
    private static double[] Numbers(string key, JsonElement v)
    {
        var numbers = new List<double>();
        if (ReadNumbers(v, numbers) is { } fault) throw new FormatException($"\"{LonLatKey}\" of \"{key}\" {fault}");
        return numbers.ToArray();
    }

    /// <summary>The tools' position: the first two numbers when the list starts with two; what follows them is not looked at.</summary>
    private static bool TryGetPair(JsonElement entry, out double longitude, out double latitude)
    {
        (longitude, latitude) = (0, 0);
        if (!entry.TryGetProperty(LonLatKey, out var v)) return false;
        var numbers = new List<double>(2);
        _ = ReadNumbers(v, numbers);
        if (numbers.Count < 2) return false;
        (longitude, latitude) = (numbers[0], numbers[1]);
        return true;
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
                case LonLatKey:
                    m.lonLat = Numbers(key, v);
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

    private static VenueMarker ReadEntry(string key, JsonElement o, List<string>? problems)
    {
        string id = o.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() ?? key : key;
        string type = o.TryGetProperty("marker_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
        double? lat = null, lon = null;
        if (TryGetPair(o, out double longitude, out double latitude))
        {
            (lon, lat) = (longitude, latitude);
        }
        else
        {
            problems?.Add($"entry \"{key}\" has no \"{LonLatKey}\" pair of numbers");
        }
        LBARObjectParameters? config = null;
        if (o.TryGetProperty("config", out var c) && c.ValueKind == JsonValueKind.Object)
        {
            config = LBARObjectParameters.FromJson(c.GetRawText());
            if (config is not null && config.uid.Length == 0) config.uid = id;
        }
        Dictionary<string, string>? headings = null;
        if (o.TryGetProperty("popupHeading", out var h))
        {
            if (h.ValueKind == JsonValueKind.Object)
            {
                headings = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in h.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) headings[p.Name] = p.Value.GetString() ?? "";
                }
            }
            else if (h.ValueKind == JsonValueKind.String && h.GetString() is { Length: > 0 } plain)
            {
                // A plain text is no table: the game shows it in no language.
                problems?.Add($"entry \"{key}\": \"popupHeading\" is a text (\"{plain}\"), not a table of languages");
            }
        }
        return new VenueMarker(id, type, lat, lon, config, headings);
    }
}
