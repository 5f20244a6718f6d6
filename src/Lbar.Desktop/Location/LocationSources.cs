using System.Globalization;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Location;

/// <summary>
/// Makes the real location sources from the text after --location:
/// <list type="bullet">
/// <item><c>gpsd</c>, <c>gpsd:HOST</c>, <c>gpsd:HOST:PORT</c> or <c>gpsd:[IPv6]:PORT</c> — a gpsd daemon, 127.0.0.1:2947 by default;</item>
/// <item><c>gpx:FILE</c> — replay of a GPX track at the speed it was recorded;</item>
/// <item><c>nmea:FILE</c> — replay of an NMEA log (GGA/RMC) likewise.</item>
/// </list>
/// A replay may end in <c>@FACTOR</c> to run faster or slower (<c>gpx:walk.gpx@4</c> runs four times as fast,
/// <c>@0.5</c> at half speed); a file whose own name ends in @ and a number is written with a trailing <c>@1</c>.
/// Track files are read here, so a broken one stops the program at start-up with its file and line.
/// </summary>
public static class LocationSources
{
    public const string DefaultGpsdHost = "127.0.0.1";

    /// <exception cref="LocationSourceException">The text names no source, or a track file cannot be read.</exception>
    public static ILocationProvider Create(string source, ILog log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        if (source == "gpsd" || source.StartsWith("gpsd:", StringComparison.Ordinal))
        {
            var (host, port) = ParseGpsdAddress(source.Length > 5 ? source[5..] : "");
            return new GpsdLocationProvider(host, port, log);
        }
        if (source.StartsWith("gpx:", StringComparison.Ordinal))
        {
            var (file, speed) = ParseReplay(source[4..], "gpx");
            return new TrackReplayProvider(Path.GetFileName(file), GpxTrackReader.Read(file, log), speed, clock, log, "GPX");
        }
        if (source.StartsWith("nmea:", StringComparison.Ordinal))
        {
            var (file, speed) = ParseReplay(source[5..], "nmea");
            return new TrackReplayProvider(Path.GetFileName(file), NmeaLogReader.Read(file), speed, clock, log, "NMEA");
        }
        throw new LocationSourceException($"unknown location source \"{source}\"; expected gpsd[:HOST:PORT], gpx:FILE[@FACTOR] or nmea:FILE[@FACTOR]");
    }

    /// <summary>Host and port after "gpsd:"; empty parts take the defaults.</summary>
    public static (string Host, int Port) ParseGpsdAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        string host, portText;
        if (address.StartsWith('['))
        {
            int close = address.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) throw new LocationSourceException($"gpsd address \"{address}\": the IPv6 address has no closing ']'");
            host = address[1..close];
            string rest = address[(close + 1)..];
            if (rest.Length > 0 && rest[0] != ':') throw new LocationSourceException($"gpsd address \"{address}\": expected ':' and a port after ']'");
            portText = rest.Length > 0 ? rest[1..] : "";
        }
        else
        {
            int colon = address.LastIndexOf(':');
            host = colon < 0 ? address : address[..colon];
            portText = colon < 0 ? "" : address[(colon + 1)..];
            if (host.Contains(':', StringComparison.Ordinal)) throw new LocationSourceException($"gpsd address \"{address}\": write an IPv6 address in brackets, as [::1]:2947");
        }
        if (host.Length == 0) host = DefaultGpsdHost;
        int port = GpsdLocationProvider.DefaultPort;
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            throw new LocationSourceException($"gpsd address \"{address}\": the port \"{portText}\" is not a number from 1 to 65535");
        }
        return (host, port);
    }

    /// <summary>The slowest and fastest replay: a hundredth of the recorded speed to a thousand times it.</summary>
    public const double SlowestSpeed = 0.01, FastestSpeed = 1000;

    /// <summary>The file and speed factor of a replay: the part after the last '@' when it is a number.</summary>
    public static (string File, double Speed) ParseReplay(string text, string kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        string file = text;
        double speed = 1;
        int at = text.LastIndexOf('@');
        // Any number counts as the factor, signs and exponents too, so that "@-1" is a bad speed rather than part of a file name.
        if (at >= 0 && double.TryParse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double factor))
        {
            if (!(factor >= SlowestSpeed && factor <= FastestSpeed))
            {
                throw new LocationSourceException(string.Create(CultureInfo.InvariantCulture,
                    $"{kind}:{text}: bad speed \"{text[(at + 1)..]}\": the speed factor after @ must be from {SlowestSpeed} to {FastestSpeed}"));
            }
            file = text[..at];
            speed = factor;
        }
        if (file.Length == 0) throw new LocationSourceException($"{kind}: needs a file, as {kind}:FILE or {kind}:FILE@FACTOR");
        if (Directory.Exists(file)) throw new LocationSourceException("it is a folder, not a file", file, 0);
        if (!File.Exists(file)) throw new LocationSourceException("no such file", file, 0);
        return (file, speed);
    }
}
