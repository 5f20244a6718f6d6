using System.Text.Json;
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
    /// The message as a record, or null with the reason when it is too long, not JSON, not an object,
    /// or has a value of the wrong type in any field.
    /// </summary>
    public static MapCallResponse? Parse(string? text, out string? problem)
    {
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
        try
        {
            var response = JsonSerializer.Deserialize(text, MapJsonContext.Default.MapCallResponse);
            if (response is null)
            {
                problem = "not a message object";
                return null;
            }
            if (!AllFinite(response))
            {
                // The reader turns numbers beyond a float's range into infinities; placed, they become NaN.
                problem = "a number is out of range";
                return null;
            }
            problem = null;
            return response;
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A page can send half a surrogate pair in its text, which the reader refuses before parsing.
            problem = e.Message;
            return null;
        }
    }

    private static bool AllFinite(MapCallResponse response)
    {
        if (response.markerData is { } markers)
        {
            foreach (var marker in markers.Values)
            {
                if (marker is null) continue;
                if (!float.IsFinite(marker.worldX) || !float.IsFinite(marker.worldZ)) return false;
                if (marker.lonLat is { } lonLat && !Array.TrueForAll(lonLat, double.IsFinite)) return false;
            }
        }
        if (response.currentDirections?.navPathNodes is { } nodes)
        {
            foreach (var node in nodes)
            {
                if (node is null) continue;
                if (!double.IsFinite(node.lat) || !double.IsFinite(node.lon) || !float.IsFinite(node.worldX) || !float.IsFinite(node.worldZ)) return false;
            }
        }
        return true;
    }
}
