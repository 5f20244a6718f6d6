using Lbar.Engine.Maths;
using System.Numerics;
using Lbar.Core;
using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Game;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Reads the venue out of the running app for the director's map: the anchored objects of the active
/// scene with their records, the marker list, and the camera. The hiding rules are measured the way the
/// app measures them (the viewing circle as the object checks it, the reveal ring with the game's
/// hysteresis), so the reason shown is the one that holds in the AR view.
/// </summary>
public sealed class DirectorModel
{
    private readonly Dictionary<string, bool> inRange = new(StringComparer.Ordinal);
    private string markerText = "";
    private List<VenueMarker> markers = [];
    private string? venueText;

    public DirectorSnapshot Take(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = LBARGlobalSettings.Of(world);
        var text = MarkerListText(world, settings);
        if (!ReferenceEquals(markerText, text))
        {
            markerText = text;
            markers = GameMarkerList.ReadLenient(markerText);
        }
        var camera = world.Find("ARCamera") ?? world.MainCamera?.Object;
        Vector3? eye = camera?.Position;
        var items = new List<DirectorItem>();
        var markerById = new Dictionary<string, VenueMarker>(StringComparer.Ordinal);
        foreach (var m in markers) markerById.TryAdd(m.Id, m);

        var markerStates = new Dictionary<string, HideRule>(StringComparer.Ordinal);
        foreach (var m in markers)
        {
            if (m.Latitude is not { } lat || m.Longitude is not { } lon) continue;
            var p = new Vector2(settings.GetWorldCoordinateX(lat, lon), settings.GetWorldCoordinateZ(lat, lon));
            float d = eye is { } e ? Vector3.Distance(e, new Vector3(p.X, 0, p.Y)) : float.PositiveInfinity;
            var rule = MarkerRule(settings, m, d);
            markerStates[m.Id] = rule;
            items.Add(new DirectorItem
            {
                Id = m.Id,
                Kind = DirectorItemKind.Marker,
                Anchor = p,
                HasRevealRings = m.IsGameMarker,
                Distance = d,
                Hidden = rule,
                Record = m.Config,
                Headings = m.Headings,
            });
        }

        if (world.ActiveScene is { } scene)
        {
            foreach (var root in scene.Roots) CollectAnchored(settings, root, eye, markerById, markerStates, items);
        }

        float heading = 0, fov = 0;
        if (camera is not null)
        {
            heading = Geo.ViewOf(camera.Rotation).Bearing;
            var cam = camera.GetComponent<Lbar.Engine.Rendering.Camera>() ?? world.MainCamera;
            if (cam is not null)
            {
                float half = cam.FieldOfView * MathF.PI / 360f;
                fov = 2f * MathF.Atan(MathF.Tan(half) * cam.Aspect) * 180f / MathF.PI;
            }
        }
        var location = world.Platform.Location;
        // The scale factor of the ground under the player; before a fix, that of the scene origin, and
        // before the scene has one, that of the venue's markers.
        double latitude = location.IsStarted && (location.Latitude != 0 || location.Longitude != 0) ? location.Latitude
            : settings.startCoordinate[1] != 0 ? SceneGeo.LatitudeAt(settings, 0)
            : markers.Where(m => m.Latitude is not null).Select(m => m.Latitude!.Value).DefaultIfEmpty(0).Average();
        return new DirectorSnapshot
        {
            Items = items,
            Player = eye is { } pe ? new Vector2(pe.X, pe.Z) : null,
            Heading = heading,
            FieldOfView = fov,
            ErrorRadius = (float)MercatorGuard.SceneUnits(location.Accuracy, latitude),
            Latitude = latitude,
            InRangeOn = settings.inRangeOn,
            InRangeOff = settings.inRangeOff,
            Settings = settings,
        };
    }

    /// <summary>
    /// The marker list the game runs on; while the app still holds its built-in list (no venue chosen yet),
    /// the venue's own list from the content.
    /// </summary>
    private string MarkerListText(World world, LBARGlobalSettings settings)
    {
        var current = settings.markersConfig;
        if (current != BuiltInConfiguration.DefaultMarkerList) return current;
        venueText ??= world.Platform.Resources.LoadText(VenuePack.MarkerListPath) ?? current;
        return venueText;
    }

    /// <summary>The game's rule for a marker: no billboard beyond the visible distance; the character only in range.</summary>
    private HideRule MarkerRule(LBARGlobalSettings settings, VenueMarker m, float distance)
    {
        if (distance > settings.gameMarkersVisibleDistance) return HideRule.BeyondVisibleDistance;
        if (!m.IsGameMarker) return HideRule.None;
        bool was = inRange.TryGetValue(m.Id, out bool r) && r;
        bool now = was ? distance <= settings.inRangeOff : distance < settings.inRangeOn;
        inRange[m.Id] = now;
        return now ? HideRule.None : HideRule.NotInRange;
    }

    private static void CollectAnchored(LBARGlobalSettings settings, SceneObject o, Vector3? eye, Dictionary<string, VenueMarker> markers, Dictionary<string, HideRule> markerStates, List<DirectorItem> items)
    {
        if (o.GetComponent<LBARObjectNew>() is { } anchored && anchored.objectInitParams is { } record)
        {
            var anchor = record.targetPositionWorld(settings);
            Vector2? viewing = record.viewingLocationsRestrictionEnabled ? Flat(record.viewingPositionWorld(settings)) : null;
            float distance = eye is { } e ? Vector3.Distance(e, anchor) : float.PositiveInfinity;
            var rule = HideRule.None;
            if (record.viewingLocationsRestrictionEnabled && eye is { } ev
                && Vector3.Distance(record.viewingPositionWorld(settings), ev) > record.viewingLocationRadius)
            {
                rule = HideRule.OutsideViewingCircle;
            }
            else if (!o.ActiveInHierarchy)
            {
                rule = markerStates.TryGetValue(anchored.uid, out var markerRule) && markerRule != HideRule.None ? markerRule : HideRule.Inactive;
            }
            else if (o.Position == LBARObjectNew.HiddenPosition)
            {
                rule = HideRule.OutsideViewingCircle;
            }
            var drawn = Flat(o.Position);
            var anchorFlat = Flat(anchor);
            items.Add(new DirectorItem
            {
                Id = anchored.uid,
                Kind = DirectorItemKind.Anchored,
                Anchor = anchorFlat,
                Drawn = rule == HideRule.None && Vector2.Distance(drawn, anchorFlat) > 0.5f ? drawn : null,
                ViewingCentre = viewing,
                ViewingRadius = record.viewingLocationsRestrictionEnabled ? record.viewingLocationRadius : 0f,
                DirectionLockDistance = record.displayDirectionLockDistance,
                DistanceLockDistance = record.distanceChangeLockDistance,
                HasRevealRings = markers.TryGetValue(anchored.uid, out var m) && m.IsGameMarker,
                Distance = distance,
                Hidden = rule,
                Record = record,
            });
        }
        foreach (var child in o.Children) CollectAnchored(settings, child, eye, markers, markerStates, items);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The words the map writes for a rule.</summary>
    public static string Describe(HideRule rule) => rule switch
    {
        HideRule.OutsideViewingCircle => "outside its viewing circle",
        HideRule.BeyondVisibleDistance => "beyond the visible distance",
        HideRule.NotInRange => "not in range",
        HideRule.Inactive => "switched off in the scene",
        _ => "shown",
    };
}
