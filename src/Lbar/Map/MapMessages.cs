using System.Text.Json;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Map;

/// <summary>Reads the map page's messages, which arrive from a page the app does not control.</summary>
public static class MapMessages
{
    /// <summary>Longest message read, in characters. A page's whole marker list fits many times over.</summary>
    public const int MaxLength = 1024 * 1024;

    /// <summary>How much of a message over the length limit is copied into a log line.</summary>
    private const int LoggedLength = 2000;

    /// <summary>
    /// A page's text as the log shows it: whole up to the length limit, else its beginning, which says
    /// what it was, and its length.
    /// </summary>
    public static string ForLog(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= MaxLength ? text : text[..LoggedLength] + $"... ({text.Length} characters)";
    }

    /// <summary>
    /// The message as a record, or null with the reason when it is too long, not JSON, not an object, has a
    /// value of the wrong type outside the markers, or a path corner that has no place in the scene.
    /// </summary>
    public static MapCallResponse? Parse(string? text, out string? problem) => Parse(text, out problem, out _);

    /// <summary>
    /// As above; a marker that cannot be read or placed (a value of the wrong type, text that is not text,
    /// a position off the globe) is left out of the record alone, with its key and the reason in <paramref name="dropped"/>.
    /// </summary>
    public static MapCallResponse? Parse(string? text, out string? problem, out IReadOnlyList<(string Key, string Reason)> dropped)
    {
        dropped = [];
        if (text is null)
        {
            problem = "no text";
            return null;
        }
        if (text.Length > MaxLength)
        {
            problem = $"{text.Length} characters, over the limit of {MaxLength}";
            return null;
        }
        MapCallEnvelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(text, MapJsonContext.Default.MapCallEnvelope);
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A page can send half a surrogate pair in its text, which the reader refuses before parsing.
            problem = e.Message;
            return null;
        }
        if (envelope is null)
        {
            problem = "not a message object";
            return null;
        }
        if (PathProblem(envelope.currentDirections) is { } pathProblem)
        {
            problem = pathProblem;
            return null;
        }
        var response = new MapCallResponse
        {
            response_id = envelope.response_id,
            has_path = envelope.has_path,
            currentDirections = envelope.currentDirections,
        };
        if (envelope.markerData is { } entries)
        {
            var skipped = new List<(string Key, string Reason)>();
            response.markerData = new Dictionary<string, NavMarker?>(entries.Count, StringComparer.Ordinal);
            foreach (var (key, entry) in entries)
            {
                var marker = ReadMarker(entry, out var why);
                if (why is not null)
                {
                    skipped.Add((key, why));
                    continue;
                }
                response.markerData[key] = marker;
            }
            dropped = skipped;
        }
        problem = null;
        return response;
    }

    /// <summary>One marker entry; null for a JSON null, which stands for no marker. A reason when it cannot be had.</summary>
    private static NavMarker? ReadMarker(JsonElement entry, out string? why)
    {
        why = null;
        if (entry.ValueKind == JsonValueKind.Null) return null;
        NavMarker? marker;
        try
        {
            marker = entry.Deserialize(MapJsonContext.Default.NavMarker);
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
        if (marker is null) return null;
        if (!float.IsFinite(marker.worldX) || !float.IsFinite(marker.worldZ))
        {
            // The reader turns numbers beyond a float's range into infinities; placed, they become NaN.
            why = "a scene coordinate is out of range";
            return null;
        }
        if (marker.lonLat is { } lonLat && !Array.TrueForAll(lonLat, double.IsFinite))
        {
            why = "a number in lonLat is out of range";
            return null;
        }
        if (marker.HasPosition && LBARGlobalSettings.ScenePositionProblem(marker.lat(), marker.lon()) is { } position)
        {
            why = position;
            return null;
        }
        return marker;
    }

    /// <summary>A path is one line: a corner that cannot be placed spoils all of it.</summary>
    private static string? PathProblem(NavPathCurrentDirections? directions)
    {
        if (directions?.navPathNodes is not { } nodes) return null;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i] is not { } node) continue;
            if (!float.IsFinite(node.worldX) || !float.IsFinite(node.worldZ)) return $"path corner {i + 1}: a scene coordinate is out of range";
            if (LBARGlobalSettings.ScenePositionProblem(node.lat, node.lon) is { } position) return $"path corner {i + 1}: {position}";
        }
        return null;
    }
}
