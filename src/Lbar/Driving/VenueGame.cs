using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Game;

namespace Lbar.Driving;

/// <summary>
/// The built-in venue's game on a headless world, as the continue screen and the start-up leave it before
/// "ARGame" opens: the packaged marker list, demo mode off, and the device (and the scene's origin) about
/// 110 m south of the first ghost, so a run starts out of range of every character.
/// </summary>
public static class VenueGame
{
    private const double StartSouthOfFirstGhost = 0.001;

    /// <summary>Sets the world up for the game; the caller opens the scene when its own pieces are in place.</summary>
    public static void Prepare(TestWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = LBARGlobalSettings.Of(world.World);
        GameMapManager.InstallMarkerList(world.World, world.Resources.LoadText(App.ContinueScreen.VenueMarkerList)
            ?? throw new InvalidOperationException("the built-in venue's marker list is missing from the packaged resources"));
        settings.runInDemoMode = false;
        var first = GameMarkerList.Read(settings.markersConfig, out var error)?.First(m => m.marker_type == "ghost")
            ?? throw new InvalidOperationException("the built-in venue's marker list does not read: " + error);
        double lat = first.lat() - StartSouthOfFirstGhost, lon = first.lon();
        world.Location.Start();
        world.Location.Set(lat, lon);
        settings.SetStartCoordinate(lat, lon);
    }
}
