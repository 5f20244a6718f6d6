using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Game;

/// <summary>
/// The saved progress under "GameMarkersState": a JSON object from marker id to state, each with
/// "isVisited", "photoName", "photoDescription" and "photoRating" in that order, absent texts as null,
/// no whitespace, markers in table order.
/// </summary>
public static class GameProgress
{
    public const string PreferenceKey = "GameMarkersState";

    private static readonly JsonWriterOptions Compact = new()
    {
        Indented = false,
        // Titles in any language are kept as they are written; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(GameMarkerTable markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Compact))
        {
            w.WriteStartObject();
            foreach (var (id, marker) in markers)
            {
                var state = marker.getState();
                w.WriteStartObject(id);
                w.WriteBoolean("isVisited", state.isVisited);
                WriteText(w, "photoName", state.photoName);
                WriteText(w, "photoDescription", state.photoDescription);
                WriteText(w, "photoRating", state.photoRating);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    /// <summary>
    /// The states by id, in the text's order; a member whose value is null has no state and is left out.
    /// Null with the reason when the text is not a saved progress.
    /// </summary>
    public static Dictionary<string, GameNavMarkerState>? Read(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the saved progress is empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the saved progress is not a JSON object";
                return null;
            }
            var states = new Dictionary<string, GameNavMarkerState>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                if (v.ValueKind == JsonValueKind.Null) continue;
                if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"the state of \"{member.Name}\" is not an object");
                var state = new GameNavMarkerState();
                foreach (var p in v.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "isVisited":
                            state.isVisited = p.Value.ValueKind switch
                            {
                                JsonValueKind.True => true,
                                JsonValueKind.False => false,
                                _ => throw new FormatException($"\"isVisited\" of \"{member.Name}\" is not true or false"),
                            };
                            break;
                        case "photoName":
                            state.photoName = Text(member.Name, p);
                            break;
                        case "photoDescription":
                            state.photoDescription = Text(member.Name, p);
                            break;
                        case "photoRating":
                            state.photoRating = Text(member.Name, p);
                            break;
                    }
                }
                states[member.Name] = state;
            }
            return states;
        }
        catch (JsonException e)
        {
            error = "the saved progress is not valid JSON (" + e.Message + ")";
        }
        catch (FormatException e)
        {
            error = "the saved progress does not fit: " + e.Message;
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A name or text escaping half a surrogate pair ("\udfff") parses, but cannot be read as a string;
            // half a pair in the text itself cannot even be parsed.
            error = "the saved progress holds a text that is not valid Unicode (" + e.Message + ")";
        }
        return null;
    }

    private static string? Text(string id, JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"\"{p.Name}\" of \"{id}\" is not a text"),
    };
}
