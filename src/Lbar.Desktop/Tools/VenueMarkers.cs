using System.Globalization;
using System.Text.Json;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Reads a marker list (one JSON object of marker objects, "lonLat" longitude first) for the tools. It is
/// lenient where the game is strict: an entry that does not fit is reported and skipped, so one bad
/// entry does not blank the whole map.
/// </summary>
public static class VenueMarkers
{
    public static List<VenueMarker> Read(string? text, List<string>? problems = null)
    {
        var markers = new List<VenueMarker>();
        if (string.IsNullOrWhiteSpace(text))
        {
            problems?.Add("the marker list is empty");
            return markers;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems?.Add("the marker list is not a JSON object");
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
                        problems?.Add($"entry \"{member.Name}\" is not an object");
                        continue;
                    }
                    markers.Add(ReadOne(member.Name, member.Value, problems));
                }
                catch (InvalidOperationException e)
                {
                    // A name or text escaping half a surrogate pair ("\ud800") parses but cannot be read; the
                    // entry is named by its place, since its name may be the text that cannot be read.
                    problems?.Add(string.Create(CultureInfo.InvariantCulture, $"entry {place} holds a text that is not valid Unicode ({e.Message})"));
                }
            }
        }
        catch (JsonException e)
        {
            problems?.Add("the marker list is not valid JSON (" + e.Message + ")");
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            problems?.Add("the marker list cannot be read as text (" + e.Message + ")");
        }
        return markers;
    }

    private static VenueMarker ReadOne(string key, JsonElement o, List<string>? problems)
    {
        string id = o.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() ?? key : key;
        string type = o.TryGetProperty("marker_type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
        double? lat = null, lon = null;
        if (o.TryGetProperty("lonLat", out var ll) && ll.ValueKind == JsonValueKind.Array && ll.GetArrayLength() >= 2
            && ll[0].ValueKind == JsonValueKind.Number && ll[1].ValueKind == JsonValueKind.Number)
        {
            lon = ll[0].GetDouble();
            lat = ll[1].GetDouble();
        }
        else
        {
            problems?.Add($"entry \"{key}\" has no \"lonLat\" pair of numbers");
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
