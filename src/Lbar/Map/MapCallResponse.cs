namespace Lbar.Map;

/// <summary>One message from the map page. Field names are the message's JSON keys.</summary>
public sealed class MapCallResponse
{
    /// <summary>"marker_data" or "directions"; any other kind is ignored.</summary>
    public string? response_id;

    /// <summary>In a "directions" message: the page found a path.</summary>
    public bool has_path;

    public NavPathCurrentDirections? currentDirections;

    /// <summary>The page's markers under its own keys, in the page's order.</summary>
    public Dictionary<string, NavMarker?>? markerData;
}
