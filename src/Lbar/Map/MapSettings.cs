namespace Lbar.Map;

/// <summary>Where the map page lives. The desktop program points it at the map server it starts.</summary>
public sealed class MapSettings
{
    public const string DefaultBaseAddress = "http://127.0.0.1:8765";

    /// <summary>The map page's path and query on the map server.</summary>
    public const string PagePath = "/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test";

    private string baseAddress = DefaultBaseAddress;
    private Func<string>? pendingBaseAddress;

    /// <summary>
    /// Scheme, host and port of the map server, without a trailing "/". One given by
    /// <see cref="BaseAddressWhenWanted"/> is asked for at the first read.
    /// </summary>
    public string BaseAddress
    {
        get
        {
            if (pendingBaseAddress is { } pending)
            {
                // Kept until it answers: a source that fails is asked again at the next read.
                baseAddress = pending();
                pendingBaseAddress = null;
            }
            return baseAddress;
        }
        set
        {
            pendingBaseAddress = null;
            baseAddress = value;
        }
    }

    /// <summary>
    /// The base address of a server still starting, asked for (and so waited for) only when the map page is
    /// first wanted: a scene without the map opens without waiting for its server.
    /// </summary>
    public void BaseAddressWhenWanted(Func<string> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        pendingBaseAddress = source;
    }

    /// <summary>The address the map bridge loads.</summary>
    public string MapPageAddress => BaseAddress.TrimEnd('/') + PagePath;
}
