using Lbar.Desktop.Composition;
using Lbar.Desktop.Device;
using Lbar.Desktop.Host;
using Lbar.Desktop.Rendering;
using Lbar.Engine;

namespace Lbar.Desktop.Tools;

/// <summary>The content maker's tools of one windowed run, put on the window as host layers.</summary>
public sealed class ContentTools : IDisposable
{
    private readonly List<IDisposable> owned = [];

    private ContentTools()
    {
    }

    /// <summary>Adds the tools' layers to the window.</summary>
    public static ContentTools Attach(WindowHost host, DesktopPlatform platform, World world, ScenarioTimeline? scenario = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(world);
        var tools = new ContentTools();
        if (platform.Options.ContentDir is { } pack)
        {
            // As choosing the venue on the continue screen does: the pack's list becomes the game's.
            if (VenuePackCheck.AtStartUp(pack, platform.Resources, platform.Log, Lbar.Core.LBARGlobalSettings.Of(world), platform.Toast) is { } list)
            {
                Lbar.Game.GameMapManager.InstallMarkerList(world, list);
            }
            bool watch = platform.Options.WatchContent;
            ModelStandIns? models = null;
            // Watched, a models folder made later still counts.
            if (watch || Directory.Exists(Path.Combine(pack, VenuePackCheck.ModelFolder)))
            {
                models = new ModelStandIns(world, pack, platform.Log);
                host.DrawInScene = models.Draw;
                tools.owned.Add(models);
            }
            if (watch)
            {
                var live = new LivePack(pack, platform, world, models);
                host.BetweenFrames += live.BetweenFrames;
                tools.owned.Add(live);
            }
        }
        // The window's font comes with the window, which opens after the tools are attached; the plan is the
        // map the simulated camera draws, read once when the window opens.
        FontChain? Font() => host.TextFont;
        var director = new DirectorLayer(world, (x, z) => Jump(platform, world, x, z), () => platform.Attitude.Pitch, Font, aim => CheckVenue(platform, world, aim), () => host.VenueMap);
        host.Layers.Add(director);
        host.Layers.Add(new ExportKeyLayer(platform));
        if (platform.Location is DialledLocation dialled && platform.Services.Attitude is DialledAttitude attitude)
        {
            host.Layers.Add(new DialsLayer(dialled, attitude, Font));
        }
        TimelineLayer? bar = null;
        if (scenario is not null) bar = new TimelineLayer(scenario, readsKeyItself: true, Font);
        else if (platform.Location is DialledLocation { Source: Location.TrackReplayProvider track }) bar = new TimelineLayer(new TrackTimeline(track, platform.TrackClock), readsKeyItself: false, Font);
        if (bar is not null)
        {
            bar.Visible = platform.Options.Tools.ShowTimeline;
            host.Layers.Add(bar);
        }
        if (platform.Options.Tools.RecordTo is { } record)
        {
            var recorder = new RecorderLayer(platform, world, record);
            host.Layers.Add(recorder);
            tools.owned.Add(recorder);
        }
        return tools;
    }

    /// <summary>The venue check of the run's venue, walking from where the device is now (before a fix, from the run's start).</summary>
    internal static (VenueCheckResult? Result, string? Problem) CheckVenue(DesktopPlatform platform, World world, float pitch)
    {
        var location = platform.Location;
        var start = location.IsStarted && (location.Latitude != 0 || location.Longitude != 0)
            ? (location.Latitude, location.Longitude, "where the device is")
            : VenueCheckCommand.Start(platform.Options);
        try
        {
            return (VenueCheck.Run(VenueCheckCommand.SourceFor(platform.Options.ContentDir, start, pitch, Lbar.Core.LBARGlobalSettings.Of(world).lang_code)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Moves the simulated device so the camera lands on a scene point; a reason when it cannot.</summary>
    internal static string? Jump(DesktopPlatform platform, World world, float x, float z)
    {
        var walker = platform.SimulatedLocation;
        if (walker is null || walker.Fixed) return $"the location is \"{platform.Location.SourceName}\"; jumping needs --location sim";
        var settings = Lbar.Core.LBARGlobalSettings.Of(world);
        if (settings.useMockGPS) return "the app uses its mock position; jumping moves only the simulated device";
        var (lat, lon) = SceneGeo.DeviceFixFor(settings, x, z);
        walker.MoveTo(lat, lon);
        return null;
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}
