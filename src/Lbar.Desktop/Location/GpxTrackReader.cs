using System.Xml;
using Lbar.Engine.Platform;
using NetTopologySuite.IO;

namespace Lbar.Desktop.Location;

/// <summary>Reads the points of a GPX file's tracks (or, lacking tracks, its routes) for replay.</summary>
public static class GpxTrackReader
{
    public static IReadOnlyList<TrackPoint> Read(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        GpxFile gpx;
        XmlReader? xml = null;
        try
        {
            using var stream = File.OpenRead(path);
            xml = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, CloseInput = false });
            gpx = GpxFile.ReadFrom(xml, new GpxReaderSettings { IgnoreUnexpectedChildrenOfTopLevelElement = true, IgnoreVersionAttribute = true });
        }
        catch (XmlException e) when (e.LineNumber > 0)
        {
            throw new LocationSourceException($"not readable as GPX: {e.Message}", path, e.LineNumber, e);
        }
        catch (Exception e) when (e is XmlException or ArgumentException or FormatException or InvalidOperationException or OverflowException)
        {
            // The GPX reader checks values (a latitude out of range, a bad time) on a whole track it has already
            // read, without a line of its own; the reader stands at the end of that track.
            int line = xml is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;
            throw new LocationSourceException($"not a valid GPX value in the element that ends here: {e.Message}", path, line, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocationSourceException($"cannot open the GPX file: {e.Message}", path, 0, e);
        }
        finally
        {
            xml?.Dispose();
        }

        var waypoints = gpx.Tracks.SelectMany(t => t.Segments).SelectMany(s => s.Waypoints).ToList();
        if (waypoints.Count == 0) waypoints = [.. gpx.Routes.SelectMany(r => r.Waypoints)];
        if (waypoints.Count == 0) throw new LocationSourceException("the file has no track or route points to replay", path, 0);

        if (waypoints.TrueForAll(w => w.TimestampUtc is not null))
        {
            var start = waypoints[0].TimestampUtc.GetValueOrDefault();
            return TrackTiming.FromTimes(waypoints.Select(w => ((w.TimestampUtc.GetValueOrDefault() - start).TotalSeconds, w.Latitude.Value, w.Longitude.Value)));
        }
        log.Write($"{path}: some track points have no time; replaying the track at walking pace ({TrackTiming.WalkingMetresPerSecond} m/s)");
        return TrackTiming.AtWalkingPace(waypoints.Select(w => (w.Latitude.Value, w.Longitude.Value)));
    }
}
