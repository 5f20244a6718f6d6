using System.Collections.Concurrent;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// Named places a scenario can walk to and face by id (the game's markers). Whoever knows the places
/// registers them — the game when its marker list is loaded, a test before it runs a scenario.
/// A place may name a scene object to aim at instead of the ground point (a character's focus point).
/// </summary>
public static class ScenarioPlaces
{
    private static readonly ConcurrentDictionary<string, ScenarioPlace> Places = new(StringComparer.Ordinal);

    public static void Register(string id, double latitude, double longitude, string? focusObject = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        Places[id] = new ScenarioPlace(id, latitude, longitude, focusObject);
    }

    public static bool TryGet(string id, out ScenarioPlace place) => Places.TryGetValue(id, out place!);

    public static void Remove(string id) => Places.TryRemove(id, out _);
}
