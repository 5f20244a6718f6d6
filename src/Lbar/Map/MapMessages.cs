using System.Text.Json;

namespace Lbar.Map;

/// <summary>Reads the map page's messages, which arrive from a page the app does not control.</summary>
public static class MapMessages
{
    /// <summary>Longest message read, in characters. A page's whole marker list fits many times over.</summary>
    public const int MaxLength = 1024 * 1024;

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
            problem = response is null ? "not a message object" : null;
            return response;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
