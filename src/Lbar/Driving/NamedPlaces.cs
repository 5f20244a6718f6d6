using System.Collections.Concurrent;
using Lbar.Core;
using Lbar.Game;

namespace Lbar.Driving;

/// <summary>
/// Named places a driver can walk to and face by id (the game's markers). Whoever knows the places
/// registers them — the game when its marker list is loaded, a test before it drives the app.
/// A place may name a scene object to aim at instead of the ground point (a character's focus point).
/// Ids nobody registered are looked up in the run's current marker list.
/// </summary>
public sealed class NamedPlaces(LBARGlobalSettings settings)
{
    private readonly ConcurrentDictionary<string, NamedPlace> places = new(StringComparer.Ordinal);

    public void Register(string id, double latitude, double longitude, string? focusObject = null, float focusHeight = 0f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        places[id] = new NamedPlace(id, latitude, longitude, focusObject, focusHeight);
    }

    /// <summary>
    /// The markers a game scene loaded: each by its id, its character (the scene object of the same name)
    /// aimed at its photo focus height.
    /// </summary>
    public void Learn(GameMarkerTable markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        foreach (var (id, marker) in markers)
        {
            if (string.IsNullOrWhiteSpace(id) || marker.lonLat is not [var lon, var lat, ..]) continue;
            Register(id, lat, lon, id, marker.config?.photoFocusHeight ?? 0f);
        }
    }

    public bool TryGet(string id, out NamedPlace place)
    {
        if (places.TryGetValue(id, out place!)) return true;
        return TryGetMarker(settings.markersConfig, id, out place);
    }

    /// <summary>A marker of a marker list, found by its name in the list.</summary>
    public static bool TryGetMarker(string? markerList, string id, out NamedPlace place)
    {
        place = null!;
        // A broken marker list names no places; the step then says the id is unknown.
        if (!GameMarkerList.TryGetPosition(markerList, id, out double longitude, out double latitude)) return false;
        place = new NamedPlace(id, latitude, longitude, null);
        return true;
    }

    public void Remove(string id) => places.TryRemove(id, out _);
}
