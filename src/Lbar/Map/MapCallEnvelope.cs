using System.Text.Json;

namespace Lbar.Map;

/// <summary>
/// A map message as first read: every field but the markers, which are kept as they came so that each
/// is read, and dropped if it must be, on its own.
/// </summary>
internal sealed class MapCallEnvelope
{
    public string? response_id;

    public bool has_path;

    public NavPathCurrentDirections? currentDirections;

    public Dictionary<string, JsonElement>? markerData;
}
