namespace Lbar.Desktop.Composition;

/// <summary>What the command line asked for, checked and with defaults filled in.</summary>
public sealed record LaunchOptions
{
    public const double VenueLatitude = -38.16566;
    public const double VenueLongitude = 145.13239;
    public const double MockLatitude = -34.932943;
    public const double MockLongitude = 138.598471;

    public string? Scene { get; init; }
    public LocationChoice Location { get; init; } = new(LocationKind.Simulated, VenueLatitude, VenueLongitude, "sim");
    public AttitudeKind Attitude { get; init; } = AttitudeKind.Simulated;
    /// <summary>Port of the phone's sensor page; 0 takes a free one.</summary>
    public int PhonePort { get; init; }
    /// <summary>Whether the phone's page is served over HTTPS with a certificate made for the run.</summary>
    public bool PhoneHttps { get; init; }
    /// <summary>Whether a phone supplies the location or the attitude, and so the sensor page listens on the local network.</summary>
    public bool UsesPhone => Location.Kind == LocationKind.Phone || Attitude == AttitudeKind.Phone;
    public string Camera { get; init; } = "sim";
    public string DataDir { get; init; } = DefaultDataDir();
    public string? ContentDir { get; init; }

    /// <summary>Whether changes to <see cref="ContentDir"/> are taken in while the program runs.</summary>
    public bool WatchContent { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool GrantPermissions { get; init; }
    public string? Script { get; init; }
    public bool Headless { get; init; }
    public string? FrameLog { get; init; }
    public Composition.ToolSettings Tools { get; init; } = new();

    /// <summary>$XDG_DATA_HOME/lbar, or ~/.local/share/lbar when that is not set.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lbar");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "lbar");
    }
}
