namespace Lbar.Map;

/// <summary>Where the map page lives. The desktop program points it at the map server it starts.</summary>
public sealed class MapSettings
{
    public const string DefaultBaseAddress = "http://127.0.0.1:8765";

    /// <summary>The map page's path and query on the map server.</summary>
    public const string PagePath = "/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test";

    /// <summary>Scheme, host and port of the map server, without a trailing "/".</summary>
    public string BaseAddress { get; set; } = DefaultBaseAddress;

    /// <summary>The address the map bridge loads.</summary>
    public string MapPageAddress => BaseAddress.TrimEnd('/') + PagePath;
}
