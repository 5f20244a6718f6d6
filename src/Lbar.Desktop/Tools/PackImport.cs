using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Carries on-site placement records into a venue pack's marker list: an entry with the record's uid gets
/// the record as its "config" (its marker position and texts stay as they are); a uid the list does not
/// have becomes an entry that only places the object. The plan is worked out and shown first; writing
/// replaces the file in one step, so a failed write leaves the old list whole.
/// </summary>
public sealed class PackImport
{
    private static readonly JsonSerializerOptions Writing = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonObject list;
    private readonly List<PlacementEdit> edits;

    private PackImport(string file, JsonObject list, List<PlacementEdit> edits, List<PackChange> changes)
    {
        File = file;
        this.list = list;
        this.edits = edits;
        Changes = changes;
    }

    public string File { get; }

    public IReadOnlyList<PackChange> Changes { get; }

    public bool HasChanges => Changes.Any(c => !c.IsUnchanged);

    /// <exception cref="FormatException">The pack's marker list is there but cannot be read.</exception>
    public static PackImport Plan(string packFolder, IReadOnlyList<PlacementEdit> edits)
    {
        ArgumentNullException.ThrowIfNull(packFolder);
        ArgumentNullException.ThrowIfNull(edits);
        var file = VenuePack.MarkerListFile(packFolder);
        JsonObject list = [];
        var changes = new List<PackChange>();
        try
        {
            if (System.IO.File.Exists(file))
            {
                // A key given twice would make the object throw when it is first looked into, not here.
                var options = new JsonDocumentOptions { AllowDuplicateProperties = false };
                list = JsonNode.Parse(InputFile.ReadAllText(file, InputLimit.MarkerList), documentOptions: options) as JsonObject
                    ?? throw new FormatException($"{file} is not a JSON object");
                ReadThrough(list);
            }
            foreach (var edit in edits)
            {
                var entry = FindEntry(list, edit.Uid);
                if (entry is null)
                {
                    changes.Add(new PackChange(edit.Uid, true, []));
                    continue;
                }
                var old = entry["config"] is JsonObject config ? LBARObjectParameters.FromJson(config.ToJsonString()) : null;
                changes.Add(new PackChange(edit.Uid, false, Differences(old, edit.Record)));
            }
            // Written out once here, so that a text the list cannot give back stops the plan, not the write.
            _ = list.ToJsonString();
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file} is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A name or text escaping half a surrogate pair ("\udfff") parses, but cannot be read as a string.
            throw new FormatException($"{file} cannot be read: {e.Message}", e);
        }
        return new PackImport(file, list, [.. edits], changes);
    }

    /// <summary>
    /// Reads every name and text of a node. Nodes are read when first reached, and a name given twice or a
    /// text escaping half a surrogate pair only fails then: reaching them all here makes such a list a
    /// plain error before anything is planned or written, instead of a crash halfway through.
    /// </summary>
    private static void ReadThrough(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) ReadThrough(value);
                break;
            case JsonArray a:
                foreach (var value in a) ReadThrough(value);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    private static JsonObject? FindEntry(JsonObject list, string uid)
    {
        if (list[uid] is JsonObject byKey) return byKey;
        foreach (var (_, node) in list)
        {
            if (node is JsonObject o && o["id"] is JsonValue id && id.TryGetValue(out string? s) && s == uid) return o;
        }
        return null;
    }

    private static List<string> Differences(LBARObjectParameters? old, LBARObjectParameters now)
    {
        var before = Fields(old);
        var after = Fields(now);
        var lines = new List<string>();
        foreach (var (name, value) in after)
        {
            var was = before.GetValueOrDefault(name, "(none)");
            if (was != value) lines.Add($"{name}: {was} → {value}");
        }
        return lines;
    }

    private static Dictionary<string, string> Fields(LBARObjectParameters? r)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (r is null) return fields;
        using var doc = JsonDocument.Parse(r.ToJson());
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name == "uid") continue;
            fields[p.Name] = p.Value.GetRawText();
        }
        return fields;
    }

    /// <summary>The plan as lines for a person to read before saying yes.</summary>
    public string Describe()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"Import into {File}:\n");
        foreach (var c in Changes)
        {
            if (c.IsNew) b.Append(CultureInfo.InvariantCulture, $"  + {c.Uid}: new entry that places the object\n");
            else if (c.IsUnchanged) b.Append(CultureInfo.InvariantCulture, $"  = {c.Uid}: unchanged\n");
            else
            {
                b.Append(CultureInfo.InvariantCulture, $"  ~ {c.Uid}:\n");
                foreach (var f in c.Fields) b.Append(CultureInfo.InvariantCulture, $"      {f}\n");
            }
        }
        int n = Changes.Count(c => !c.IsUnchanged);
        b.Append(CultureInfo.InvariantCulture, $"{n} of {Changes.Count} entr{(Changes.Count == 1 ? "y" : "ies")} would change.\n");
        return b.ToString();
    }

    /// <summary>Writes the changed marker list.</summary>
    public void Write()
    {
        foreach (var edit in edits)
        {
            var config = JsonNode.Parse(edit.Record.ToJson());
            var entry = FindEntry(list, edit.Uid);
            if (entry is null)
            {
                var r = edit.Record;
                entry = new JsonObject
                {
                    ["id"] = edit.Uid,
                    ["type"] = "st-marker",
                    ["marker_type"] = "general",
                    ["lonLat"] = new JsonArray(JsonValue.Create(r.targetLongitude), JsonValue.Create(r.targetLatitude)),
                };
                list[edit.Uid] = entry;
            }
            entry["config"] = config;
        }
        var folder = Path.GetDirectoryName(File)!;
        Directory.CreateDirectory(folder);
        var temporary = File + ".importing";
        System.IO.File.WriteAllText(temporary, list.ToJsonString(Writing) + "\n");
        System.IO.File.Move(temporary, File, overwrite: true);
    }
}
