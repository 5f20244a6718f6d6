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
            VenuePackCheck.AtStartUp(pack, platform.Resources, platform.Log, Lbar.Core.LBARGlobalSettings.Of(world), platform.Toast);
            if (Directory.Exists(Path.Combine(pack, VenuePackCheck.ModelFolder)))
            {
                var models = new ModelStandIns(world, pack, platform.Log);
                host.DrawInScene = models.Draw;
                tools.owned.Add(models);
            }
        }
        // The window's font comes with the window, which opens after the tools are attached.
        FontChain? Font() => host.TextFont;
        host.Layers.Add(new DirectorLayer(world, (x, z) => Jump(platform, world, x, z), () => platform.Attitude.Pitch, Font));
        host.Layers.Add(new ExportKeyLayer(platform));
        if (platform.Location is DialledLocation dialled && platform.Services.Attitude is DialledAttitude attitude)
        {
            host.Layers.Add(new DialsLayer(dialled, attitude, Font));
        }
        TimelineLayer? bar = null;
        if (scenario is not null) bar = new TimelineLayer(scenario, readsMouseItself: true, Font);
        else if (platform.Location is DialledLocation { Source: Location.TrackReplayProvider track }) bar = new TimelineLayer(new TrackTimeline(track, platform.TrackClock), readsMouseItself: false, Font);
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
