using System.Globalization;

namespace Lbar.Engine.Files;

/// <summary>
/// How large one kind of outside file may be. The limits sit far above any real file of the kind and far
/// below what would take the program's memory: a reader holds the whole file, often several times over.
/// </summary>
public sealed record InputLimit(string What, long MaxBytes)
{
    private const long MiB = 1024 * 1024;

    /// <summary>A scenario of 4 MB is some hundred thousand steps.</summary>
    public static InputLimit Scenario { get; } = new("scenario", 4 * MiB);

    /// <summary>A day of fixes once a second is some 15 MB.</summary>
    public static InputLimit NmeaLog { get; } = new("NMEA log", 64 * MiB);

    public static InputLimit GpxTrack { get; } = new("GPX file", 64 * MiB);

    public static InputLimit MarkerList { get; } = new("marker list", 8 * MiB);

    /// <summary>Photos are the largest files the app reads back from its data folders.</summary>
    public static InputLimit Photo { get; } = new("photo", 64 * MiB);

    /// <summary>Placement records exported as CSV or GeoJSON.</summary>
    public static InputLimit Edits { get; } = new("edits file", 16 * MiB);

    /// <summary>Small files the program keeps for itself, such as the permission answers.</summary>
    public static InputLimit Settings { get; } = new("settings file", 1 * MiB);

    /// <summary>"12 MB", "300 KB" or "1025 bytes", for messages: close to the limit, the bytes tell apart what rounding would not.</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= MiB => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)MiB:0.#} MB"),
        >= 10 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
    };
}
