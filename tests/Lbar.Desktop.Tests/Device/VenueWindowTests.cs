using Lbar.Desktop.Device;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;
using Lbar.MapServer;
using Lbar.Scenes;

namespace Lbar.Desktop.Tests.Device;

/// <summary>The simulated camera's venue in the game's window, from a small pack's own map data about the start.</summary>
public sealed class VenueWindowTests
{
    // About the simulated device's start (-38.16566, 145.13239): a lawn 300 m across, a 30 m by 15 m hall
    // 40 m to the north, and a track 1.5 m to the east running north and south.
    internal const double StartLatitude = -38.16566, StartLongitude = 145.13239;

    internal const string Areas = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"kind":"lawn","name":"Green"},"geometry":{"type":"Polygon","coordinates":[[
            [145.13069,-38.16701],[145.13409,-38.16701],[145.13409,-38.16431],[145.13069,-38.16431],[145.13069,-38.16701]]]}},
          {"type":"Feature","properties":{"kind":"building","name":"Hall"},"geometry":{"type":"Polygon","coordinates":[[
            [145.13222,-38.16530],[145.13256,-38.16530],[145.13256,-38.16516],[145.13222,-38.16516],[145.13222,-38.16530]]]}}]}
        """;

    internal const string Paths = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"kind":"track","name":"East Track"},"geometry":{"type":"LineString","coordinates":[
            [145.1324071,-38.16656],[145.1324071,-38.16546]]}}]}
        """;

    private static Texture Shot(TempFolder dir, string name) =>
        new ManagedPngCodec().Decode(File.ReadAllBytes(dir.File(name))) ?? throw new InvalidDataException($"{name} does not decode");

    private static LbarProgram.Result Run(TempFolder dir, string pack, string steps)
    {
        var script = dir.Write("venue.lbar", $"expect-scene {GameScene.Name} within 5\nwait 1\n{steps}");
        return LbarProgram.RunInWindowIn(dir.Path, "--scene", GameScene.Name, "--grant-permissions", "--content", pack, "--script", script, "--data-dir", dir.File("data"));
    }

    internal static bool Near(Color c, Color want, float by = 0.05f) =>
        Math.Abs(c.R - want.R) < by && Math.Abs(c.G - want.G) < by && Math.Abs(c.B - want.B) < by;

    /// <summary>A ground colour as the lit shader shows it under the sun (flat ground faces straight up).</summary>
    internal static Color Lit(Color c, System.Numerics.Vector3 normal)
    {
        float light = 0.42f + 0.58f * MathF.Max(System.Numerics.Vector3.Dot(normal, SimulatedSky.ToSun), 0f);
        return new Color(c.R * light, c.G * light, c.B * light);
    }

    /// <summary>Pixels of the ground below the game's billboards and above its photo button that match.</summary>
    private static int CountGround(Texture shot, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 600; y < 770; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (match(shot.GetPixel(x, y))) n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void The_venue_shows_a_sky_graded_upwards_the_lawn_the_track_and_a_building_wall_when_facing_it()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("venue");
        var mapData = Directory.CreateDirectory(Path.Combine(dir.Path, "pack", Lbar.Desktop.Tools.VenuePack.MapDataFolder));
        File.WriteAllText(Path.Combine(mapData.FullName, VenueMap.AreasFile), Areas);
        File.WriteAllText(Path.Combine(mapData.FullName, VenueMap.PathsFile), Paths);
        var result = Run(dir, Path.Combine(dir.Path, "pack"), """
            face 0 0
            wait 0.3
            screenshot north.png
            face 90 -18
            wait 0.3
            screenshot east.png
            face 270 -18
            wait 0.3
            screenshot west.png
            """);
        Assert.True(result.ExitCode == 0, result.ToString());

        var north = Shot(dir, "north.png");
        int cx = north.Width / 2;
        // Over the hall's roof the sky deepens upwards: paler near the roof line, bluer high up.
        var high = north.GetPixel(cx, 110);
        var low = north.GetPixel(cx, 290);
        Assert.True(high.B > high.R + 0.2f && low.B > low.R + 0.1f, $"not sky: {high} {low}");
        Assert.True(high.R < low.R - 0.05f, $"no gradient: high {high}, low {low}");
        // The hall's south wall, turned half towards the sun, fills the middle in one of the wall colours.
        var walls = Enumerable.Range(0, 3).Select(i => Lit(VenuePalette.Wall(i), -System.Numerics.Vector3.UnitZ)).ToArray();
        int wall = 0;
        for (int y = north.Height / 2 - 100; y < north.Height / 2 + 100; y++)
        {
            for (int x = cx - 150; x < cx + 150; x++)
            {
                var c = north.GetPixel(x, y);
                if (walls.Any(w => Near(c, w))) wall++;
            }
        }
        Assert.True(wall > 20000, $"{wall} wall pixels in the middle");

        var track = Lit(VenuePalette.PathSurface("track"), System.Numerics.Vector3.UnitY);
        var lawn = Lit(VenuePalette.Area("lawn"), System.Numerics.Vector3.UnitY);
        // Looking down to the east the track (with its darker edges) crosses the view; to the west only lawn.
        int trackPixels = CountGround(Shot(dir, "east.png"), c => Near(c, track));
        int lawnPixels = CountGround(Shot(dir, "west.png"), c => Near(c, lawn));
        Assert.True(trackPixels > 10000, $"{trackPixels} track pixels, wanted {track}");
        Assert.True(lawnPixels > 60000, $"{lawnPixels} lawn pixels, wanted {lawn}");
    }

    [SkippableFact]
    public void A_pack_without_map_data_keeps_the_plain_ground()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("venue-plain");
        Directory.CreateDirectory(Path.Combine(dir.Path, "pack"));
        var result = Run(dir, Path.Combine(dir.Path, "pack"), """
            face 270 -18
            wait 0.3
            screenshot west.png
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("has no map data", result.Output, StringComparison.Ordinal);
        var west = Shot(dir, "west.png");
        var plain = Color.FromBytes(118, 128, 104);
        var lawn = Lit(VenuePalette.Area("lawn"), System.Numerics.Vector3.UnitY);
        int plainPixels = CountGround(west, c => Near(c, plain, 0.03f));
        Assert.True(plainPixels > 60000, $"{plainPixels} pixels of the plain ground");
        Assert.Equal(0, CountGround(west, c => Near(c, lawn)));
    }
}
