using System.Globalization;
using Lbar.Desktop.Composition;

namespace Lbar.Desktop.Cli;

/// <summary>Reads the values of the options whose text has a form of its own; a bad value throws with a one-line reason.</summary>
public static class OptionValues
{
    /// <summary>"WxH" (also "W×H"), each side from 120 to 8192 pixels.</summary>
    public static (int Width, int Height) ParseWindow(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Trim().Split(['x', 'X', '×']);
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w is < 120 or > 8192 || h is < 120 or > 8192) throw new FormatException($"each side must be from 120 to 8192 pixels, not {w}x{h}");
            return (w, h);
        }
        throw new FormatException($"expected WIDTHxHEIGHT such as 540x960, not \"{text}\"");
    }

    /// <summary>sim[:LAT,LON], mock[:LAT,LON], phone, or a source for the location factory (gpsd[:HOST:PORT], gpx:FILE, nmea:FILE).</summary>
    public static LocationChoice ParseLocation(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t == "sim") return new LocationChoice(LocationKind.Simulated, LaunchOptions.VenueLatitude, LaunchOptions.VenueLongitude, t);
        if (t == "mock") return new LocationChoice(LocationKind.Mock, LaunchOptions.MockLatitude, LaunchOptions.MockLongitude, t);
        if (t == "phone") return new LocationChoice(LocationKind.Phone, 0, 0, t);
        if (t.StartsWith("sim:", StringComparison.Ordinal))
        {
            var (lat, lon) = ParseLatLon(t[4..]);
            return new LocationChoice(LocationKind.Simulated, lat, lon, t);
        }
        if (t.StartsWith("mock:", StringComparison.Ordinal))
        {
            var (lat, lon) = ParseLatLon(t[5..]);
            return new LocationChoice(LocationKind.Mock, lat, lon, t);
        }
        if (t == "gpsd" || t.StartsWith("gpsd:", StringComparison.Ordinal)) return new LocationChoice(LocationKind.External, 0, 0, t);
        if ((t.StartsWith("gpx:", StringComparison.Ordinal) && t.Length > 4) || (t.StartsWith("nmea:", StringComparison.Ordinal) && t.Length > 5))
        {
            return new LocationChoice(LocationKind.External, 0, 0, t);
        }
        throw new FormatException($"expected sim[:LAT,LON], mock[:LAT,LON], phone, gpsd[:HOST:PORT], gpx:FILE or nmea:FILE, not \"{text}\"");
    }

    /// <summary>sim (the mouse and arrow keys) or phone.</summary>
    public static AttitudeKind ParseAttitude(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Trim() switch
        {
            "sim" => AttitudeKind.Simulated,
            "phone" => AttitudeKind.Phone,
            _ => throw new FormatException($"expected sim or phone, not \"{text}\""),
        };
    }

    /// <summary>A port for the phone's page: 0 (a free one, chosen at start-up) or 1024 to 65535.</summary>
    public static int ParsePhonePort(int port)
    {
        if (port == 0 || port is >= 1024 and <= 65535) return port;
        throw new FormatException($"expected 0 (a free port) or a port from 1024 to 65535, not {port.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>"LAT,LON" in degrees with a decimal point; latitude within ±90, longitude within ±180.</summary>
    public static (double Latitude, double Longitude) ParseLatLon(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lon))
        {
            throw new FormatException($"expected LAT,LON in degrees such as -38.16566,145.13239, not \"{text}\"");
        }
        if (!double.IsFinite(lat) || lat is < -90 or > 90) throw new FormatException($"latitude {lat.ToString(CultureInfo.InvariantCulture)} is outside -90 to 90");
        if (!double.IsFinite(lon) || lon is < -180 or > 180) throw new FormatException($"longitude {lon.ToString(CultureInfo.InvariantCulture)} is outside -180 to 180");
        return (lat, lon);
    }

    /// <summary>sim, test, a video device (/dev/videoN) or a video file.</summary>
    public static string ParseCamera(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t.Length == 0) throw new FormatException("expected sim, test, /dev/videoN or a video file");
        return t;
    }
}
