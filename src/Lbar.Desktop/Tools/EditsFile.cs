/*
 * Turns placement records into GeoJSON or CSV text and parses either form back. Both writers take
 * a record's values from Values, which lists them in the order of Columns. Both parsers reduce a
 * feature or row to a dictionary of column name to text, which FromFields converts and checks.
 * Columns, Values and FromFields therefore have to change together when a field is added. Content
 * that FromFields rejects ends the whole read with a FormatException naming the feature or row, so
 * a caller never gets a partial list.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsvHelper;
using Lbar.Core;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Tools;

/// <summary>
/// On-site placement records as GeoJSON (one Point feature per object, longitude first) and as CSV (one
/// row per object), with every field of the record, so a file read back gives the same records bit for bit.
/// </summary>
public static class EditsFile
{
    /// <summary>The CSV columns, in order; the GeoJSON properties use the same names.</summary>
    public static readonly string[] Columns =
    [
        "uid", "latitude", "longitude", "height", "rotationX", "rotationY", "rotationZ", "scaleX", "scaleY", "scaleZ",
        "distanceLock", "directionLock", "viewingRestricted", "viewingLatitude", "viewingLongitude", "viewingRadius",
        "timeRestricted", "viewingTimeSeconds", "coordsOnly", "photoFocusHeight",
    ];

    public static string ToGeoJson(IEnumerable<PlacementEdit> edits)
    {
        ArgumentNullException.ThrowIfNull(edits);
        using var stream = new MemoryStream();
        // The writer's block ends before the stream is read, because disposing the writer flushes
        // what it still buffers; reading earlier could cut the JSON short. The relaxed encoder
        // leaves characters such as é or & in a uid as they are instead of escaping them.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("type", "FeatureCollection");
            w.WriteStartArray("features");
            foreach (var e in edits)
            {
                var r = e.Record;
                w.WriteStartObject();
                w.WriteString("type", "Feature");
                // FromGeoJson does not look at this member; it takes the uid from the properties,
                // so the uid has to be written there too.
                w.WriteString("id", e.Uid);
                w.WriteStartObject("geometry");
                w.WriteString("type", "Point");
                w.WriteStartArray("coordinates");
                Number(w, r.targetLongitude);
                Number(w, r.targetLatitude);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteStartObject("properties");
                var values = Values(e);
                for (int i = 0; i < Columns.Length; i++)
                {
                    // The position is already in the geometry, from which FromGeoJson fills these
                    // two names. The index still advances past them, so values[i] stays matched to
                    // Columns[i].
                    if (Columns[i] is "latitude" or "longitude") continue;
                    w.WritePropertyName(Columns[i]);
                    // The boxed type picks the JSON form. A field of another type, such as an int,
                    // needs a case of its own, or it is written as null.
                    switch (values[i])
                    {
                        case string s: w.WriteStringValue(s); break;
                        case bool b: w.WriteBooleanValue(b); break;
                        case double d: Number(w, d); break;
                        case float f: Number(w, f); break;
                        default: w.WriteNullValue(); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    // A number that JSON cannot hold (a typed NaN) goes as its name, as the store itself keeps it.
    private static void Number(Utf8JsonWriter w, double d)
    {
        // "R" gives digits that parse back to the same double, and the raw write puts them in
        // unchanged.
        if (double.IsFinite(d)) w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture));
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A float is formatted at its own precision: 0.1f is written as 0.1, whereas widening it to
    /// double first would give 0.10000000149011612.
    /// </summary>
    private static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The value at index i belongs to Columns[i]. Swapping two floats here would still compile and
    /// would put each under the other's name in both formats.
    /// </summary>
    private static object[] Values(PlacementEdit e)
    {
        var r = e.Record;
        return
        [
            e.Uid, r.targetLatitude, r.targetLongitude, r.coordinateY, r.initialRotationX, r.initialRotationY, r.initialRotationZ,
            r.scaleX, r.scaleY, r.scaleZ, r.distanceChangeLockDistance, r.displayDirectionLockDistance,
            r.viewingLocationsRestrictionEnabled, r.viewingLocationLatitude, r.viewingLocationLongitude, r.viewingLocationRadius,
            r.viewingTimeRestrictionEnabled, r.viewingTimeSeconds, r.coordsOnly, r.photoFocusHeight,
        ];
    }

    public static string ToCsv(IEnumerable<PlacementEdit> edits)
    {
        ArgumentNullException.ThrowIfNull(edits);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var csv = CsvWriter.Create(text, null, leaveOpen: true))
        {
            csv.WriteRecord(Columns);
            foreach (var e in edits)
            {
                // Cells are made text here so that the culture of the machine cannot change a
                // decimal point. NaN becomes the text NaN, which the number parsers accept. The
                // last arm is a cast, so a value of a new type throws until it has an arm of its
                // own.
                csv.WriteRecord(Values(e).Select(v => v switch
                {
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    float f => f.ToString("R", CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    _ => (string)v,
                }).ToArray());
            }
            // Pushes anything the writer still holds into the text before it is read below.
            csv.Flush();
        }
        return text.ToString();
    }

    /// <summary>Reads a file written by either writer, chosen by its ending (.csv, else GeoJSON).</summary>
    /// <exception cref="FormatException">The file does not hold placement records; the message says where.</exception>
    public static List<PlacementEdit> Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = InputFile.ReadAllText(path, InputLimit.Edits);
        return path.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) ? FromCsv(text) : FromGeoJson(text);
    }

    public static List<PlacementEdit> FromGeoJson(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var edits = new List<PlacementEdit>();
        try
        {
            // Elements can be read only while the document is alive; Raw turns each value into a
            // string, so the records outlive it.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the kind of the root is tested
            // first; a bare array gets this message instead.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("features", out var features) || features.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("not a GeoJSON FeatureCollection");
            }
            int n = 0;
            foreach (var f in features.EnumerateArray())
            {
                // Counted before the checks, so messages number the features from 1.
                n++;
                if (!f.TryGetProperty("properties", out var p) || p.ValueKind != JsonValueKind.Object) throw new FormatException($"feature {n} has no properties");
                // A third coordinate is allowed and ignored, since the height comes from the
                // properties.
                if (!f.TryGetProperty("geometry", out var g) || !g.TryGetProperty("coordinates", out var xy) || xy.ValueKind != JsonValueKind.Array || xy.GetArrayLength() < 2)
                {
                    throw new FormatException($"feature {n} has no point");
                }
                var fields = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["longitude"] = Raw(xy[0]),
                    ["latitude"] = Raw(xy[1]),
                };
                // Copied after the coordinates, so a property named "latitude" or "longitude"
                // replaces the value from the geometry, and the last of two equal names wins.
                foreach (var prop in p.EnumerateObject()) fields[prop.Name] = Raw(prop.Value);
                edits.Add(FromFields(fields, $"feature {n}"));
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // A feature that is not an object, or a text escaping half a surrogate pair, parses but cannot be read as a record.
            throw new FormatException("not placement records: " + e.Message, e);
        }
        return edits;
    }

    /// <summary>
    /// Gives a value as the text a CSV cell would hold, so FromFields serves both formats. Numbers
    /// keep their digits as written, and a quoted "NaN" loses its quotes. A null becomes the text
    /// null, which the number and boolean parsers reject.
    /// </summary>
    private static string Raw(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => v.GetRawText(),
    };

    public static List<PlacementEdit> FromCsv(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var edits = new List<PlacementEdit>();
        using var csv = CsvReader.Create(new StringReader(text), null, leaveOpen: false);
        var header = csv.Headers.ToArray();
        // Without any header the result is an empty list, not an error.
        if (header.Length == 0) return edits;
        if (!header.Contains("uid")) throw new FormatException("the first line has no \"uid\" column");
        // The header counts as row 1, so the first record is reported as row 2.
        int row = 1;
        while (csv.Read())
        {
            row++;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            // A short row leaves its last columns out of the dictionary, and they then read as
            // missing; cells beyond the header are dropped. With the header uid,height,scaleX, the
            // row a,2 gives height 2 and no scaleX.
            for (int i = 0; i < header.Length && i < csv.FieldCount; i++) fields[header[i]] = csv.GetString(i);
            edits.Add(FromFields(fields, $"row {row}"));
        }
        return edits;
    }

    /// <summary>
    /// Looks fields up by exact name, so column order does not matter and unknown names are
    /// ignored.
    /// </summary>
    private static PlacementEdit FromFields(Dictionary<string, string> f, string where)
    {
        if (!f.TryGetValue("uid", out var uid) || string.IsNullOrWhiteSpace(uid)) throw new FormatException($"{where} has no uid");
        var r = new LBARObjectParameters(uid)
        {
            targetLatitude = D(f, "latitude", where),
            targetLongitude = D(f, "longitude", where),
            coordinateY = F(f, "height", where),
            initialRotationX = F(f, "rotationX", where),
            initialRotationY = F(f, "rotationY", where),
            initialRotationZ = F(f, "rotationZ", where),
            scaleX = F(f, "scaleX", where),
            scaleY = F(f, "scaleY", where),
            scaleZ = F(f, "scaleZ", where),
            distanceChangeLockDistance = F(f, "distanceLock", where),
            displayDirectionLockDistance = F(f, "directionLock", where),
            viewingLocationsRestrictionEnabled = B(f, "viewingRestricted", where),
            viewingLocationLatitude = D(f, "viewingLatitude", where),
            viewingLocationLongitude = D(f, "viewingLongitude", where),
            viewingLocationRadius = F(f, "viewingRadius", where),
            viewingTimeRestrictionEnabled = B(f, "timeRestricted", where),
            viewingTimeSeconds = F(f, "viewingTimeSeconds", where),
            coordsOnly = B(f, "coordsOnly", where),
            photoFocusHeight = F(f, "photoFocusHeight", where),
        };
        // Finiteness is tested separately because a comparison with NaN is false, so NaN would
        // pass the range tests. The limits themselves are allowed: latitude 90 and longitude -180
        // are accepted.
        if (!double.IsFinite(r.targetLatitude) || Math.Abs(r.targetLatitude) > 90 || !double.IsFinite(r.targetLongitude) || Math.Abs(r.targetLongitude) > 180)
        {
            throw new FormatException($"{where} (\"{uid}\"): the position {r.targetLatitude}, {r.targetLongitude} is no latitude and longitude");
        }
        return new PlacementEdit(uid, r);
    }

    // A missing column reads as the record's default; a value that is there must be a number.
    private static double D(Dictionary<string, string> f, string name, string where)
    {
        if (!f.TryGetValue(name, out var s) || s.Length == 0) return 0;
        // This style takes a sign, an exponent and outer spaces but no thousands separator, so
        // "1,5" is refused and not read as 15.
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : throw new FormatException($"{where}: \"{name}\" is \"{s}\", not a number");
    }

    private static float F(Dictionary<string, string> f, string name, string where)
    {
        if (!f.TryGetValue(name, out var s) || s.Length == 0) return 0;
        // Parsed straight to float, so the digits written for a float give the same float again.
        // Text beyond its range, such as 1e39, reads as infinity and is not refused here.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw new FormatException($"{where}: \"{name}\" is \"{s}\", not a number");
    }

    private static bool B(Dictionary<string, string> f, string name, string where)
    {
        if (!f.TryGetValue(name, out var s) || s.Length == 0) return false;
        // Case is ignored but spaces are not trimmed, so "TRUE" is accepted and " true" is
        // refused.
        return s.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => throw new FormatException($"{where}: \"{name}\" is \"{s}\", not true or false"),
        };
    }
}
