using System.Numerics;
using Lbar.Core;
using Lbar.Engine.Maths;
using Lbar.Game;
using Lbar.MapServer;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Checks a venue against the game's own rules before anyone walks it: for every ghost of the marker
/// list, whether a walker on the venue's paths ever brings it into range (within the inner reveal ring,
/// measured from the camera's height as the game measures it), the best photo a path point inside the
/// ring gives (the heatmap's rating), the ghosts whose rings overlap, the order in which a walker who
/// goes for the nearest ghost each time meets them, and whether the map server's routing reaches each
/// point of interest. Places are converted to scene metres by the app's own conversion, so a ring here
/// covers exactly the ground it covers in the game.
/// </summary>
public static class VenueCheck
{
    /// <summary>Path points inside a ring are rated this far apart (scene metres).</summary>
    public const float SampleStep = 1f;

    // How far past the edge of a ring the walker is taken to stand when it comes into range.
    private const float StepInside = 0.25f;

    /// <summary>The check of a marker list against a map; <paramref name="map"/> null when the venue has none.</summary>
    public static VenueCheckResult Run(VenueCheckSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var settings = new LBARGlobalSettings { runInDemoMode = false, lang_code = source.Language };
        var markers = GameMarkerList.ReadLenient(source.MarkerListText);
        bool readable = GameMarkerList.Read(source.MarkerListText, out _) is not null;

        // The game's table: ghosts only, in list order, a later entry with the same id taking the earlier one's place.
        var table = new List<VenueMarker>();
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var m in markers.Where(m => m.IsGameMarker))
        {
            if (at.TryGetValue(m.Id, out int i)) table[i] = m;
            else
            {
                at[m.Id] = table.Count;
                table.Add(m);
            }
        }

        var placed = markers.Where(m => Placeable(m.Latitude, m.Longitude)).ToList();
        var (originLat, originLon) = placed.Count > 0
            ? (VenuePackCheck.Median(placed.Select(m => m.Latitude!.Value)), VenuePackCheck.Median(placed.Select(m => m.Longitude!.Value)))
            : (source.StartLatitude, source.StartLongitude);
        settings.SetStartCoordinate(originLat, originLon);
        GeoSpot Spot(double lat, double lon) => new(lat, lon, new Vector2(settings.GetWorldCoordinateX(lat, lon), settings.GetWorldCoordinateZ(lat, lon)));
        GeoSpot FromScene(Vector2 p)
        {
            var (lat, lon) = settings.GetGeoCoordinate(p.X, p.Y);
            return new GeoSpot(lat, lon, p);
        }

        var network = source.Map?.Network;
        // A corner off the globe has no place in the scene; what it would join is left out.
        var segments = network is null ? [] : network.Segments.Select(s => (Spot(s.A.Lat, s.A.Lon).Scene, Spot(s.B.Lat, s.B.Lon).Scene))
            .Where(s => Finite(s.Item1) && Finite(s.Item2)).ToList();
        var lines = source.Map is null ? [] : source.Map.Paths
            .Select(l => new MapLine(l.Kind, l.Points.Select(p => Spot(p.Lat, p.Lon).Scene).ToArray()))
            .Where(l => l.Points.All(Finite))
            .ToList();
        var areas = source.Map is null ? [] : source.Map.Areas
            .Select(a => new MapShape(a.Kind, a.Name, a.Rings.Select(r => r.Select(p => Spot(p.Lat, p.Lon).Scene).ToArray()).Where(r => r.All(Finite)).ToList()))
            .Where(a => a.Rings.Count > 0)
            .ToList();
        float on = settings.inRangeOn;
        // The game measures from the camera, which stands at eye height over the marker's ground.
        float reach = MathF.Sqrt(Math.Max(0f, on * on - PhotoHeatmap.EyeHeight * PhotoHeatmap.EyeHeight));
        double latitude = placed.Count > 0 ? originLat : source.StartLatitude;
        double scale = MercatorGuard.ScaleFactor(latitude);

        var ghosts = new List<GhostCheck>();
        var inside = new List<List<Vector2>>();
        for (int n = 0; n < table.Count; n++)
        {
            var m = table[n];
            var heading = m.Headings is not null && m.Headings.TryGetValue(source.Language, out var h) ? h : "";
            if (!Placeable(m.Latitude, m.Longitude))
            {
                ghosts.Add(new GhostCheck { Number = n + 1, Id = m.Id, Heading = heading });
                inside.Add([]);
                continue;
            }
            var place = Spot(m.Latitude!.Value, m.Longitude!.Value);
            var (nearest, distance) = Nearest(place.Scene, segments);
            var spots = PathPointsWithin(place.Scene, reach, segments, nearest, distance);
            inside.Add(spots);
            int best = -1;
            float bestAngle = float.MaxValue;
            Vector2? bestSpot = null;
            var target = HeatmapTarget.For(m.Id, place.Scene, null, null, m.Config, settings);
            if (target is not null)
            {
                foreach (var s in spots)
                {
                    int rating = PhotoHeatmap.RateSpot(target, s, source.Pitch, on);
                    if (rating < 0) continue;
                    float angle = PhotoHeatmap.Angle(target, s, source.Pitch);
                    if (rating > best || (rating == best && angle < bestAngle)) (best, bestAngle, bestSpot) = (rating, angle, s);
                }
            }
            bool hasGrounds = areas.Any(a => a.Kind == "grounds");
            ghosts.Add(new GhostCheck
            {
                Number = n + 1,
                Id = m.Id,
                Heading = heading,
                Place = place,
                Scene = place.Scene,
                CanBeMet = spots.Count > 0,
                NearestPathPoint = nearest is { } np ? FromScene(np) : null,
                NearestPathDistance = distance,
                BestRating = best,
                BestSpot = bestSpot is { } bs ? FromScene(bs) : null,
                BestSpotDistance = bestSpot is { } b2 && target is not null ? Vector2.Distance(b2, target.Position) : 0,
                CharacterOffset = target is not null ? Vector2.Distance(target.Position, place.Scene) : 0,
                StandsIn = BlockedBy(place.Scene, areas),
                BestSpotIn = bestSpot is { } b3 ? BlockedBy(b3, areas) : null,
                OutsideGrounds = hasGrounds && !areas.Any(a => a.Kind == "grounds" && Inside(a, place.Scene)),
            });
        }

        var overlaps = new List<RingOverlap>();
        for (int i = 0; i < ghosts.Count; i++)
        {
            if (ghosts[i].Place is null) continue;
            for (int j = i + 1; j < ghosts.Count; j++)
            {
                if (ghosts[j].Place is null) continue;
                float d = Vector2.Distance(ghosts[i].Scene, ghosts[j].Scene);
                if (d >= 2 * reach) continue;
                var later = ghosts[j].Scene;
                bool both = inside[i].Any(p => Vector2.Distance(p, later) < reach);
                bool alone = inside[i].Any(p => Vector2.Distance(p, later) >= reach);
                overlaps.Add(new RingOverlap(ghosts[i].Id, ghosts[j].Id, d, both, alone));
            }
        }

        var start = Spot(source.StartLatitude, source.StartLongitude);
        string startText = source.StartText;
        var (startFoot, startDistance) = Nearest(start.Scene, segments);
        if (startFoot is not null && startDistance * scale > WalkingNetwork.ReachMetres)
        {
            var middle = placed.Count > 0 ? Spot(originLat, originLon).Scene : Vector2.Zero;
            if (Nearest(middle, segments).Point is { } nearMiddle)
            {
                startText = $"the path nearest the middle of the markers ({source.StartText} is {startDistance * scale / 1000:0.#} km from the paths)";
                start = FromScene(nearMiddle);
            }
        }

        var meetings = network is null ? [] : Walk(network, ghosts, start, reach, scale, p => Spot(p.Lat, p.Lon).Scene, FromScene);
        foreach (var step in meetings)
        {
            int i = ghosts.FindIndex(g => g.Id == step.Id);
            ghosts[i] = ghosts[i] with { MetAs = step.Order };
        }

        var pois = new List<PoiReach>();
        foreach (var poi in source.Map?.Pois ?? [])
        {
            if (!Placeable(poi.Place.Lat, poi.Place.Lon)) continue;
            var place = Spot(poi.Place.Lat, poi.Place.Lon);
            var route = network?.Route(new GeoPoint(start.Latitude, start.Longitude), poi.Place);
            var (_, off) = Nearest(place.Scene, segments);
            pois.Add(new PoiReach(poi.Id, poi.Heading, place, route is not null, route?.LengthMetres ?? 0, double.IsFinite(off) ? off * scale : double.PositiveInfinity));
        }

        return new VenueCheckResult
        {
            Venue = source.Venue,
            Folder = source.Folder,
            MapSource = source.MapSource,
            Ghosts = ghosts,
            Overlaps = overlaps,
            Meetings = meetings,
            Pois = pois,
            PackFindings = source.PackFindings,
            ListReadable = readable,
            Start = start,
            StartText = startText,
            PathSegments = segments,
            PathLines = lines,
            Areas = areas,
            PathCount = source.Map?.Paths.Count ?? 0,
            InRangeOn = on,
            InRangeOff = settings.inRangeOff,
            Latitude = latitude,
            Pitch = source.Pitch,
            Origin = (settings.startCoordinate[0], settings.startCoordinate[1]),
        };
    }

    /// <summary>The point of the paths nearest <paramref name="p"/> and its distance; none without paths.</summary>
    public static (Vector2? Point, float Distance) Nearest(Vector2 p, IReadOnlyList<(Vector2 A, Vector2 B)> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var (a, b) in segments)
        {
            var foot = V(PlaneGeometry.Foot(T(p), T(a), T(b)));
            float d = Vector2.Distance(p, foot);
            if (d < bestDistance) (best, bestDistance) = (foot, d);
        }
        return (best, bestDistance);
    }

    /// <summary>
    /// Path points strictly within <paramref name="reach"/> of a centre, one every <see cref="SampleStep"/>
    /// along each piece of path inside the circle, and the nearest point itself when it is inside.
    /// </summary>
    public static List<Vector2> PathPointsWithin(Vector2 centre, float reach, IReadOnlyList<(Vector2 A, Vector2 B)> segments, Vector2? nearest = null, float nearestDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(segments);
        var points = new List<Vector2>();
        if (nearest is { } n && nearestDistance < reach) points.Add(n);
        foreach (var (a, b) in segments)
        {
            if (PlaneGeometry.InsideCircle(T(a), T(b), T(centre), reach) is not { } span) continue;
            float length = Vector2.Distance(a, b) * (float)(span.T1 - span.T0);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / SampleStep));
            // The ends of the span lie on the circle itself, which is not in range; the points between are.
            for (int k = 0; k <= steps; k++)
            {
                double t = span.T0 + (span.T1 - span.T0) * (k == 0 ? 0.5 / steps : k == steps ? 1 - 0.5 / steps : (double)k / steps);
                var p = V(PlaneGeometry.At(T(a), T(b), t));
                if (Vector2.Distance(p, centre) < reach) points.Add(p);
            }
        }
        return points;
    }

    /// <summary>
    /// The walk that meets the ghosts: from the start, along the shortest route to the ghost whose ring is
    /// nearest by walking, until any ghost not yet met comes into range; that one (the last of the list of
    /// those in range, as the game picks) is met there, and the walk goes on from that point. Ghosts the
    /// routes never reach are left out.
    /// </summary>
    public static List<MeetingStep> Walk(WalkingNetwork network, IReadOnlyList<GhostCheck> ghosts, GeoSpot start, float reach, double scale, Func<GeoPoint, Vector2> toScene, Func<Vector2, GeoSpot> fromScene)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(ghosts);
        ArgumentNullException.ThrowIfNull(toScene);
        ArgumentNullException.ThrowIfNull(fromScene);
        var steps = new List<MeetingStep>();
        var left = ghosts.Where(g => g.CanBeMet && g.NearestPathPoint is not null).ToList();
        var here = start;
        double walked = 0;
        while (left.Count > 0)
        {
            (GhostCheck Ghost, List<Vector2> Line, float Entry)? best = null;
            foreach (var g in left)
            {
                var target = g.NearestPathPoint!.Value;
                var route = network.Route(new GeoPoint(here.Latitude, here.Longitude), new GeoPoint(target.Latitude, target.Longitude));
                if (route is null) continue;
                // From where the walker stands onto the paths, along them, and to the point nearest the ghost.
                var line = new List<Vector2> { here.Scene };
                line.AddRange(route.Nodes.Select(toScene));
                line.Add(target.Scene);
                if (Entry(line, [g], reach) is not { } entry) continue;
                if (best is null || entry.Length < best.Value.Entry) best = (g, line, entry.Length);
            }
            if (best is not { } chosen) break;
            var (length, point, winner) = Entry(chosen.Line, left, reach)!.Value;
            walked += length * scale;
            here = fromScene(point);
            steps.Add(new MeetingStep(steps.Count + 1, winner.Id, walked, here, winner.Id == chosen.Ghost.Id ? null : chosen.Ghost.Id));
            left.Remove(winner);
        }
        return steps;
    }

    /// <summary>
    /// Walking along a line, the first place where one of the ghosts comes into range: the scene metres
    /// walked, the point (a little inside the ring) and the ghost the game shows there; null when none does.
    /// </summary>
    public static (float Length, Vector2 Point, GhostCheck Ghost)? Entry(IReadOnlyList<Vector2> line, IReadOnlyList<GhostCheck> ghosts, float reach)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(ghosts);
        float walked = 0;
        for (int i = 0; i < line.Count; i++)
        {
            var a = line[i];
            var b = i + 1 < line.Count ? line[i + 1] : a;
            float segment = Vector2.Distance(a, b);
            double first = double.PositiveInfinity, until = 0;
            foreach (var g in ghosts)
            {
                if (g.Place is null) continue;
                if (PlaneGeometry.InsideCircle(T(a), T(b), T(g.Scene), reach) is { } span && span.T0 < first) (first, until) = (span.T0, span.T1);
            }
            if (double.IsFinite(first))
            {
                double t = segment > 0 ? Math.Min(first + StepInside / segment, (first + until) / 2) : 0;
                var point = V(PlaneGeometry.At(T(a), T(b), t));
                var shown = ghosts.Where(g => g.Place is not null && Vector2.Distance(point, g.Scene) < reach).MaxBy(g => g.Number);
                if (shown is not null) return (walked + segment * (float)t, point, shown);
            }
            walked += segment;
            if (i + 1 >= line.Count) break;
        }
        return null;
    }

    private static string? BlockedBy(Vector2 p, IReadOnlyList<MapShape> areas) =>
        areas.FirstOrDefault(a => MapArea.NotWalkable.Contains(a.Kind) && Inside(a, p)) is { } area ? $"{area.Kind} \"{area.Name}\"" : null;

    private static bool Inside(MapShape area, Vector2 p) =>
        PlaneGeometry.InsideArea(area.Rings.Select(r => (IReadOnlyList<(double X, double Y)>)r.Select(T).ToList()).ToList(), T(p));

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool Placeable(double? lat, double? lon) =>
        lat is { } la && lon is { } lo && LBARGlobalSettings.IsPlaceableLatitude(la) && LBARGlobalSettings.IsPlaceableLongitude(lo);

    private static (double X, double Y) T(Vector2 v) => (v.X, v.Y);

    private static Vector2 V((double X, double Y) p) => new((float)p.X, (float)p.Y);
}
