using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.MapServer;

/// <summary>
/// The venue's map as the map site lays it out: the areas (grounds, lawns, gardens, forest, water, car
/// parks, buildings), the walking paths and the points of interest, from the GeoJSON files of one folder
/// ([longitude, latitude] positions). The one reader of those files: the server routes over it, the venue
/// check checks against it, the simulated camera and the director's map draw it.
/// <para>
/// It reads in one of two ways. <see cref="Load"/> and <see cref="Parse"/> draw: whatever cannot be read
/// is left out, and a file that turns out broken adds nothing. <c>LoadChecked</c> checks: a file
/// that is there but does not fit says which, so a venue is never passed on half its map.
/// </para>
/// In both, a corner off the globe (or no position at all) breaks a path there, so no segment between its
/// neighbours is made up; a ring leaves it out; a ring of fewer than three corners is no ring.
/// </summary>
public sealed class VenueMap
{
    public const string AreasFile = "areas.geojson";
    public const string PathsFile = "paths.geojson";
    public const string PoisFile = "pois.geojson";

    /// <summary>The map's files, each optional.</summary>
    public static IReadOnlyList<string> Files { get; } = [AreasFile, PathsFile, PoisFile];

    private WalkingNetwork? network;

    private VenueMap(IReadOnlyList<MapArea> areas, IReadOnlyList<MapPath> paths, IReadOnlyList<PointOfInterest> pois)
    {
        Areas = areas;
        Paths = paths;
        Pois = pois;
        PointCount = paths.Sum(l => l.Points.Count) + areas.Sum(a => a.Rings.Sum(r => r.Count));
    }

    public IReadOnlyList<MapArea> Areas { get; }

    public IReadOnlyList<MapPath> Paths { get; }

    public IReadOnlyList<PointOfInterest> Pois { get; }

    /// <summary>Corners of the paths and areas.</summary>
    public int PointCount { get; }

    /// <summary>No ground to draw: the simulated camera shows its plain ground.</summary>
    public bool IsEmpty => Areas.Count == 0 && Paths.Count == 0;

    /// <summary>The paths as the server routes over them, made on first use.</summary>
    public WalkingNetwork Network => network ??= new WalkingNetwork(Paths.Select(p => p.Points));

    public static VenueMap Empty { get; } = new([], [], []);

    /// <summary>The map files in a folder, to draw: a missing or unreadable file adds nothing.</summary>
    public static VenueMap Load(string? folder)
    {
        if (folder is null) return Empty;
        string? Text(string name)
        {
            try
            {
                return File.ReadAllText(Path.Combine(folder, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return Parse(Text(AreasFile), Text(PathsFile), Text(PoisFile));
    }

    /// <summary>The map from the files' texts, to draw: what cannot be read is left out.</summary>
    public static VenueMap Parse(string? areasGeoJson, string? pathsGeoJson, string? poisGeoJson = null)
    {
        var areas = areasGeoJson is null ? [] : Lenient(() => new Reader(AreasFile, strict: false).Areas(areasGeoJson));
        var paths = pathsGeoJson is null ? [] : Lenient(() => new Reader(PathsFile, strict: false).Paths(pathsGeoJson));
        var pois = poisGeoJson is null ? [] : Lenient(() => new Reader(PoisFile, strict: false).Pois(poisGeoJson));
        return areas.Count == 0 && paths.Count == 0 && pois.Count == 0 ? Empty : new VenueMap(areas, paths, pois);
    }

    /// <summary>
    /// The map files directly in <paramref name="folder"/> (a venue pack's own map folder, or the site's
    /// "data" folder), to check: each file optional, a missing one adding nothing; one that is there but
    /// does not read throws an <see cref="InvalidDataException"/> that names it.
    /// </summary>
    public static VenueMap LoadChecked(string folder) => LoadChecked(folder, withAreas: true, required: false);

    /// <summary>
    /// As <see cref="LoadChecked(string)"/>; <paramref name="required"/> makes the paths and points of
    /// interest files needed, and without <paramref name="withAreas"/> the areas are not read.
    /// </summary>
    internal static VenueMap LoadChecked(string folder, bool withAreas, bool required)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string? Text(string name)
        {
            var file = Path.Combine(folder, name);
            if (!required && !File.Exists(file)) return null;
            try
            {
                return File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{file}: {e.Message}", e);
            }
        }
        string? areasText = withAreas ? Text(AreasFile) : null, pathsText = Text(PathsFile), poisText = Text(PoisFile);
        var areas = areasText is null ? [] : Checked(Path.Combine(folder, AreasFile), f => new Reader(f, strict: true).Areas(areasText));
        var paths = pathsText is null ? [] : Checked(Path.Combine(folder, PathsFile), f => new Reader(f, strict: true).Paths(pathsText));
        var pois = poisText is null ? [] : Checked(Path.Combine(folder, PoisFile), f => new Reader(f, strict: true).Pois(poisText));
        return areas.Count == 0 && paths.Count == 0 && pois.Count == 0 ? Empty : new VenueMap(areas, paths, pois);
    }

    // A broken file draws nothing rather than stopping the program. (Among them a "type" that is not a
    // text, or a text escaping half a surrogate pair, which parse but cannot be read.)
    private static List<T> Lenient<T>(Func<List<T>> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            return [];
        }
    }

    private static List<T> Checked<T>(string file, Func<string, List<T>> read)
    {
        try
        {
            return read(file);
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>One file's features; what does not fit is left out, or named when <c>strict</c>.</summary>
    private sealed class Reader(string file, bool strict)
    {
        public List<MapArea> Areas(string geoJson)
        {
            var areas = new List<MapArea>();
            foreach (var (kind, name, type, coordinates) in Features(geoJson))
            {
                foreach (var polygon in Parts(type, coordinates, "Polygon"))
                {
                    if (Rings(polygon) is { } rings) areas.Add(new MapArea(kind, name, rings));
                }
            }
            return areas;
        }

        public List<MapPath> Paths(string geoJson)
        {
            var paths = new List<MapPath>();
            foreach (var (kind, name, type, coordinates) in Features(geoJson))
            {
                foreach (var line in Parts(type, coordinates, "LineString"))
                {
                    foreach (var piece in Pieces(line).Where(p => p.Count >= 2)) paths.Add(new MapPath(kind, name, piece));
                }
            }
            return paths;
        }

        public List<PointOfInterest> Pois(string geoJson)
        {
            var pois = new List<PointOfInterest>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var feature in FeatureList(geoJson))
            {
                var props = feature.ValueKind == JsonValueKind.Object && feature.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
                string? Needed(string property) =>
                    props.ValueKind == JsonValueKind.Object && props.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? ""
                    : Unfit<string>($"a point of interest without its \"{property}\" text");
                string? id = Needed("id"), type = Needed("marker_type"), heading = Needed("popupHeading");
                var place = feature.ValueKind == JsonValueKind.Object && feature.TryGetProperty("geometry", out var g) && g.ValueKind == JsonValueKind.Object && g.TryGetProperty("coordinates", out var c)
                    ? Position(c, onGlobe: false) : Unfit<GeoPoint?>($"the point of interest '{id}' has no place");
                if (id is null || type is null || heading is null || place is null) continue;
                if (id.Length == 0 || !ids.Add(id))
                {
                    Unfit<string>($"every point of interest needs an id of its own ('{id}')");
                    continue;
                }
                pois.Add(new PointOfInterest(id, type, heading, place.Value));
            }
            return pois;
        }

        private List<JsonElement> FeatureList(string geoJson)
        {
            using var doc = JsonDocument.Parse(geoJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("features", out var features) || features.ValueKind != JsonValueKind.Array)
            {
                return Unfit<List<JsonElement>>("no \"features\" list") ?? [];
            }
            // Read whole before anything is kept: a file that turns out unreadable halfway adds nothing.
            return features.EnumerateArray().Select(f => f.Clone()).ToList();
        }

        private List<(string Kind, string Name, string? Type, JsonElement Coordinates)> Features(string geoJson)
        {
            var found = new List<(string, string, string?, JsonElement)>();
            foreach (var feature in FeatureList(geoJson))
            {
                if (feature.ValueKind != JsonValueKind.Object || !feature.TryGetProperty("geometry", out var geometry) || geometry.ValueKind != JsonValueKind.Object
                    || !geometry.TryGetProperty("type", out var type))
                {
                    Unfit<string>("a feature without a geometry of a type");
                    continue;
                }
                // Without coordinates a kind of geometry the map reads says so; any other is left out anyway.
                var coordinates = geometry.TryGetProperty("coordinates", out var c) ? c : default;
                string kind = "", name = "";
                if (feature.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
                {
                    kind = Text(props, "kind");
                    name = Text(props, "name");
                }
                found.Add((kind, name, type.GetString(), coordinates));
            }
            return found;
        }

        /// <summary>The coordinates of each part of a geometry of the <paramref name="single"/> type or its "Multi" type; none of another type.</summary>
        private List<JsonElement> Parts(string? type, JsonElement coordinates, string single)
        {
            if (type == single) return [coordinates];
            if (type != "Multi" + single) return [];
            return coordinates.ValueKind == JsonValueKind.Array ? coordinates.EnumerateArray().ToList() : Unfit<List<JsonElement>>($"a {type}'s coordinates are no list") ?? [];
        }

        private static string Text(JsonElement props, string name) =>
            props.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

        /// <summary>The outer ring and its holes; null when the outer ring has fewer than three corners.</summary>
        private List<IReadOnlyList<GeoPoint>>? Rings(JsonElement polygon)
        {
            if (polygon.ValueKind != JsonValueKind.Array) return Unfit<List<IReadOnlyList<GeoPoint>>>("a polygon's rings are no list");
            var rings = new List<IReadOnlyList<GeoPoint>>();
            foreach (var ring in polygon.EnumerateArray())
            {
                var points = Pieces(ring).SelectMany(p => p).ToList();
                if (points.Count < 3)
                {
                    if (rings.Count == 0) return null;
                    continue;
                }
                rings.Add(points);
            }
            return rings.Count == 0 ? null : rings;
        }

        /// <summary>The runs of placeable corners of a line, broken where a corner cannot be placed.</summary>
        private List<List<GeoPoint>> Pieces(JsonElement positions)
        {
            var pieces = new List<List<GeoPoint>> { new() };
            if (positions.ValueKind != JsonValueKind.Array) return Unfit<List<List<GeoPoint>>>("a line's positions are no list") ?? [];
            foreach (var p in positions.EnumerateArray())
            {
                if (Position(p, onGlobe: true) is { } point) pieces[^1].Add(point);
                else if (pieces[^1].Count > 0) pieces.Add([]);
            }
            return pieces;
        }

        /// <summary>A [longitude, latitude] position; null when it is none (named when strict) or, with <paramref name="onGlobe"/>, off the globe.</summary>
        private GeoPoint? Position(JsonElement p, bool onGlobe)
        {
            // A number past a double's range (read as infinite) is no position either.
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number
                || !p[0].TryGetDouble(out double lon) || !p[1].TryGetDouble(out double lat) || !double.IsFinite(lon) || !double.IsFinite(lat))
            {
                return Unfit<GeoPoint?>($"a position that is not [longitude, latitude]: {Shown(p)}");
            }
            return !onGlobe || (Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180) ? new GeoPoint(lat, lon) : null;
        }

        private static string Shown(JsonElement e)
        {
            var raw = e.GetRawText();
            return raw.Length <= 40 ? raw : raw[..40] + "…";
        }

        // What does not fit: named when checking, else left out (default).
        private T? Unfit<T>(string why) => strict ? throw new InvalidDataException($"{file}: {why}") : default;
    }
}
