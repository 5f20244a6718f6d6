using System.Xml;
using Lbar.Engine.Files;
using Lbar.Engine.Platform;
using NetTopologySuite.IO;

namespace Lbar.Desktop.Location;

/// <summary>Reads the points of a GPX file's tracks (or, lacking tracks, its routes) for replay.</summary>
public static class GpxTrackReader
{
    /// <summary>
    /// A GPX file nests six elements deep and its extensions a few more. The GPX library keeps an element's
    /// extensions as a tree built by recursion, so a file of thousands of nested levels, a few hundred KB,
    /// would take gigabytes or the whole stack; such a file is refused before that library sees it.
    /// </summary>
    public const int MaxDepth = 64;

    public static IReadOnlyList<TrackPoint> Read(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        GpxFile gpx;
        XmlReader? xml = null;
        try
        {
            using var stream = InputFile.OpenRead(path, InputLimit.GpxTrack);
            CheckShape(stream, path);
            stream.Position = 0;
            xml = XmlReader.Create(stream, Settings(DtdProcessing.Prohibit));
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

    private static XmlReaderSettings Settings(DtdProcessing dtd) => new()
    {
        DtdProcessing = dtd,
        XmlResolver = null,
        // Characters, not bytes, but a file of this many characters is past the size limit in any encoding.
        MaxCharactersInDocument = InputLimit.GpxTrack.MaxBytes,
        MaxCharactersFromEntities = 1024,
        CloseInput = false,
    };

    /// <summary>
    /// One pass over the XML alone, before the GPX library builds anything of it: the nesting is bounded,
    /// and a document type is refused at its line. The reader parses a document type only to say where it is
    /// (its entities are never expanded into the content: the pass stops there), because a reader that
    /// prohibits it throws without a line.
    /// </summary>
    private static void CheckShape(Stream stream, string path)
    {
        using var xml = XmlReader.Create(stream, Settings(DtdProcessing.Parse));
        var info = (IXmlLineInfo)xml;
        while (Next(xml, info, path))
        {
            if (xml.NodeType == XmlNodeType.DocumentType)
            {
                throw new LocationSourceException("the file declares a document type (<!DOCTYPE ...>); GPX files have none, and this one is not read", path, info.LineNumber);
            }
            if (xml.NodeType == XmlNodeType.Element && xml.Depth >= MaxDepth)
            {
                throw new LocationSourceException($"the elements nest more than {MaxDepth} levels deep here; a GPX track needs about six", path, info.LineNumber);
            }
        }
    }

    /// <summary>The next node; an error of the XML reader that comes without a line (the size limit) gets the reader's.</summary>
    private static bool Next(XmlReader xml, IXmlLineInfo info, string path)
    {
        try
        {
            return xml.Read();
        }
        catch (XmlException e) when (e.LineNumber == 0)
        {
            throw new LocationSourceException($"not readable as GPX: {e.Message}", path, info.LineNumber, e);
        }
    }
}
