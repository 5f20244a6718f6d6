/*
 * Runs the venue check through the real program and judges it by exit code, printed text and the
 * pixels of the pictures it leaves. The command-line tests compare the built-in venue with packs
 * altered in one respect, a moved ghost or a broken map file. The window test presses F9 during a
 * scripted scene and compares screenshots taken before and after. Pictures are decoded with
 * ManagedPngCodec and their coloured pixels counted, so the tests depend on amounts of colour and
 * not on exact drawings.
 */
using System.Text.Json.Nodes;
using Lbar.Desktop.Tools;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>lbar --check-venue run as a venue's CI runs it: the built-in venue passes; a pack with a ghost in the lake fails naming it.</summary>
public sealed class VenueCheckProgramTests : IDisposable
{
    private readonly TempFolder folder = new("check-venue");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Counts the clearly red pixels of a check picture, which must be 1600 wide. Red has to be
    /// above 0.8 with green and blue both under 0.35, so white (1, 1, 1) and orange (1, 0.5, 0) are
    /// not counted.
    /// </summary>
    private static int RedPixels(string png)
    {
        var picture = new ManagedPngCodec().Decode(File.ReadAllBytes(png));
        Assert.NotNull(picture);
        Assert.Equal(1600, picture.Width);
        int red = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R > 0.8f && c.G < 0.35f && c.B < 0.35f) red++;
            }
        }
        return red;
    }

    [Fact]
    public void The_built_in_venue_passes_and_a_pack_with_a_ghost_moved_into_the_lake_fails_naming_it()
    {
        var passing = folder.File("built-in");
        var run = LbarProgram.RunWithoutWindow("--check-venue", "--out", passing);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("PASSED: all 8 ghosts can be met from the paths.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("NO ", run.Output, StringComparison.Ordinal);

        // The pack: the built-in list with ghost5 (and its character) in the middle of the lake, and the built-in map as its own.
        var pack = folder.File("pack");
        var builtIn = Lbar.App.LbarApp.BuiltInResourcesPath;
        var list = JsonNode.Parse(File.ReadAllText(VenuePack.MarkerListFile(builtIn)))!;
        var site = Path.Combine(AppContext.BaseDirectory, "mapsite", "data");
        // Single throws unless the map has exactly one water area. The first element of its
        // coordinates is the polygon's outer ring.
        var lake = JsonNode.Parse(File.ReadAllText(Path.Combine(site, "areas.geojson")))!["features"]!.AsArray()
            .Single(f => (string?)f!["properties"]!["kind"] == "water")!["geometry"]!["coordinates"]![0]!.AsArray();
        // GeoJSON gives longitude first, then latitude. The mean of the ring's points is only a
        // rough middle, but it needs no more than to fall inside the water.
        double lon = lake.Average(p => (double)p![0]!), lat = lake.Average(p => (double)p![1]!);
        list["ghost5"]!["lonLat"] = new JsonArray(lon, lat);
        // The character's target moves along with the marker; left behind, it would stand far from
        // its ghost and add a second oddity to the pack.
        list["ghost5"]!["config"]!["targetLatitude"] = lat;
        list["ghost5"]!["config"]!["targetLongitude"] = lon;
        Directory.CreateDirectory(Path.GetDirectoryName(VenuePack.MarkerListFile(pack))!);
        File.WriteAllText(VenuePack.MarkerListFile(pack), list.ToJsonString());
        var map = Directory.CreateDirectory(Path.Combine(pack, VenuePack.MapDataFolder)).FullName;
        // With its own copy of the map the pack is checked against that folder, which the "Map:"
        // line of the output confirms.
        foreach (var f in new[] { "areas.geojson", "paths.geojson", "pois.geojson" }) File.Copy(Path.Combine(site, f), Path.Combine(map, f));

        var failing = folder.File("pack-out");
        var bad = LbarProgram.RunWithoutWindow("--check-venue", "--content", pack, "--out", failing);
        Assert.True(bad.ExitCode == 1, bad.ToString());
        Assert.Contains($"Map: {map}", bad.Output, StringComparison.Ordinal);
        Assert.Contains("FAILED: 1 ghost cannot be met from a path:", bad.Output, StringComparison.Ordinal);
        Assert.Contains("  ghost5: the nearest path is", bad.Output, StringComparison.Ordinal);
        Assert.Contains("it stands in the water \"Ornamental Lake\"", bad.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("PASSED", bad.Output, StringComparison.Ordinal);

        // The failing ghost's ring is painted red; the passing venue has red only in its legend.
        int before = RedPixels(Path.Combine(passing, VenuePicture.FileName));
        int after = RedPixels(Path.Combine(failing, VenuePicture.FileName));
        // The legend's red is in both pictures, so only the increase counts. The margin of 1000
        // pixels asks for a painted ring, not a few stray pixels.
        Assert.True(after > before + 1000, $"red pixels: {before} for the built-in venue, {after} with a ghost in the lake");
    }

    [Fact]
    public void A_pack_without_map_data_is_checked_against_the_map_the_server_serves_and_a_broken_map_is_named()
    {
        var pack = folder.File("plain");
        Directory.CreateDirectory(pack);
        var run = LbarProgram.RunWithoutWindow("--check-venue", "--content", pack, "--out", folder.File("plain-out"));
        // A missing marker list is mentioned in the output but does not fail the run: the exit
        // code stays 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the pack has no map_data/ folder: the built-in venue's map", run.Output, StringComparison.Ordinal);
        Assert.Contains("no marker list:", run.Output, StringComparison.Ordinal);

        var broken = Directory.CreateDirectory(Path.Combine(pack, VenuePack.MapDataFolder)).FullName;
        // The same pack now has a map_data folder, so its own map is used. The geometry is a
        // number where an object belongs, and the run must end with code 1 and name the file
        // instead of dying on an unhandled exception.
        File.WriteAllText(Path.Combine(broken, "paths.geojson"), "{ \"features\": [ { \"geometry\": 7 } ] }");
        var bad = LbarProgram.RunWithoutWindow("--check-venue", "--content", pack, "--out", folder.File("plain-out"));
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("paths.geojson", bad.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", bad.Error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void F9_in_the_window_runs_the_check_and_shows_it_on_the_director_map()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        // The first screenshot is taken with the map open but before F9, so it can serve as the
        // background for the second. The waits give the window time to act on each key.
        var script = folder.Write("f9.lbar", """
            wait 3
            key F2
            wait 1
            window-screenshot map.png
            key F9
            wait 1
            expect-log "venue check: all 8 ghosts can be met from the paths"
            window-screenshot director.png
            """);
        // The program runs inside the temporary folder, which is where the script's relative
        // screenshot names end up.
        var run = LbarProgram.RunInWindowIn(folder.Path, "--data-dir", folder.File("data"), "--grant-permissions", "--scene", "ARGame", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var map = new ManagedPngCodec().Decode(File.ReadAllBytes(folder.File("map.png")));
        var shot = new ManagedPngCodec().Decode(File.ReadAllBytes(folder.File("director.png")));
        Assert.NotNull(map);
        Assert.NotNull(shot);
        // The rings of the ghosts that can be met are filled green over the map's own lawns and grounds.
        int green = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color before = map.GetPixel(x, y), after = shot.GetPixel(x, y);
                // A pixel counts when its green rises by more than 0.03, about 8 steps of 255,
                // while its red hardly rises. A pixel that merely got brighter gains red too and
                // is left out.
                if (after.G > before.G + 0.03f && after.R <= before.R + 0.01f) green++;
            }
        }
        Assert.True(green > 5000, $"{green} green pixels");
    }
}
