/*
 * Tests the director's calculations without a window: the guard on Mercator sizes, the device fix
 * that puts the camera on a clicked point, and the rule reported for each hidden object. The last
 * of these stores records and marker settings first, then builds and opens a scene, runs frames,
 * and moves the camera between snapshots. One DirectorModel takes all its snapshots in order,
 * since whether a marker is in range depends on the snapshots before.
 */
using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Tools;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Desktop.Tests.Tools;

public sealed class DirectorTests
{
    private const double Lat = -38.16566;
    private const double Lon = 145.13239;


    /// <summary>
    /// The flag depends on the cosine of the latitude and not on the typed size, except that zero
    /// is not flagged. At -38.17° the cosine is 0.786, so sizes come out 21 % short.
    /// </summary>
    [Theory]
    [InlineData(0.0, 30.0, false)]
    [InlineData(25.0, 30.0, false)] // cos 25° = 0.906: 9.4 % short
    [InlineData(26.0, 30.0, true)] // cos 26° = 0.899: 10.1 % short
    [InlineData(-38.16566, 30.0, true)]
    [InlineData(-38.16566, 0.0, false)] // no lock typed, nothing to flag
    [InlineData(60.0, 5.0, true)]
    public void Mercator_guard_flags_sizes_more_than_ten_percent_off(double latitude, double typed, bool flagged)
    {
        Assert.Equal(flagged, MercatorGuard.IsFlagged(typed, latitude));
        // For example, 30 typed at -38.17° covers 30 × 0.786 = 23.6 m of ground.
        Assert.Equal(typed * Math.Cos(latitude * Math.PI / 180), MercatorGuard.GroundMetres(typed, latitude), 9);
    }

    /// <summary>
    /// The rows cover the start point itself, an offset on both axes, and an offset with a jump in
    /// force.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(12.5, -40, 0, 0)]
    [InlineData(-300, 250, 0.001, -0.002)]
    public void A_jump_lands_the_camera_on_the_clicked_scene_point(float x, float z, double jumpLat, double jumpLon)
    {
        var settings = new LBARGlobalSettings { runInDemoMode = false };
        settings.SetStartCoordinate(Lat, Lon);
        // In the rows with zero offsets the jump leads from the start to itself, so it must shift
        // nothing.
        settings.setJump(Lat, Lon, Lat + jumpLat, Lon + jumpLon);
        var (lat, lon) = SceneGeo.DeviceFixFor(settings, x, z);
        // A round trip: the game's own conversion of the computed fix must give back the clicked
        // point, here to two decimals.
        Assert.Equal(x, settings.GetWorldCoordinateXDirectCameara(lat, lon), 2);
        Assert.Equal(z, settings.GetWorldCoordinateZDirectCamera(lat, lon), 2);
    }

    [Fact]
    public void Each_object_shows_the_rule_that_hides_it()
    {
        using var t = new TestWorld(name: "director");
        var settings = LBARGlobalSettings.Of(t.World);
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(Lat, Lon);
        // One object visible only from a 10-unit circle 50 units north; one game character 100 units east with its marker.
        var (circleLat, circleLon) = Geo.FromMercator(settings.startCoordinate[0], settings.startCoordinate[1] + 50);
        // The statue stands in the middle of its own viewing circle. The camera starts at the
        // origin, 50 units away, and so outside the radius of 10.
        var restricted = new LBARObjectParameters("statue")
        {
            targetLatitude = circleLat, targetLongitude = circleLon, scaleX = 1, scaleY = 1, scaleZ = 1,
            viewingLocationsRestrictionEnabled = true, viewingLocationLatitude = circleLat, viewingLocationLongitude = circleLon, viewingLocationRadius = 10,
            displayDirectionLockDistance = 30,
        };
        var (ghostLat, ghostLon) = Geo.FromMercator(settings.startCoordinate[0] + 100, settings.startCoordinate[1]);
        // Records are stored before the scene is built, under the key made from the uid that the
        // object will carry.
        t.Preferences.SetString(LBARObjectParameters.InitParamsKey("statue"), restricted.ToJson());
        // Longitude comes first in lonLat. The invariant "R" format keeps the full precision and a
        // decimal point under any system language.
        settings.markersConfig = $$$"""{"ghostA":{"id":"ghostA","marker_type":"ghost","lonLat":[{{{ghostLon.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}},{{{ghostLat.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}]},"far":{"id":"far","marker_type":"ghost","lonLat":[0,0]}}""";
        // The ghost, 100 units off, is within 5000; the marker "far" at 0, 0 lies thousands of
        // kilometres away.
        settings.gameMarkersVisibleDistance = 5000;
        SceneObject? camera = null;
        SceneObject? ghost = null;
        t.Build(scene =>
        {
            camera = scene.CreateObject("ARCamera");
            camera.AddComponent<Lbar.Engine.Rendering.Camera>().IsMain = true;
            scene.CreateObject("statue").AddComponent<LBARObjectNew>().uid = "statue";
            ghost = scene.CreateObject("ghostA");
            // This uid equals the marker's id, so the snapshot holds two items named ghostA, told
            // apart by their kind.
            var record = new LBARObjectParameters("ghostA") { targetLatitude = ghostLat, targetLongitude = ghostLon, scaleX = 1, scaleY = 1, scaleZ = 1 };
            t.Preferences.SetString(LBARObjectParameters.InitParamsKey("ghostA"), record.ToJson());
            ghost.AddComponent<LBARObjectNew>().uid = "ghostA";
        });
        t.Open("Test");
        t.Frames(2);
        // Switched off only after the frames, so that its component has had frames to run in while
        // the object was active.
        ghost!.SetActive(false);
        var model = new DirectorModel();

        var seen = model.Take(t.World);
        Assert.Equal(HideRule.OutsideViewingCircle, Rule(seen, "statue", DirectorItemKind.Anchored));
        Assert.Equal(HideRule.NotInRange, Rule(seen, "ghostA", DirectorItemKind.Marker));
        Assert.Equal(HideRule.NotInRange, Rule(seen, "ghostA", DirectorItemKind.Anchored));
        Assert.Equal(HideRule.BeyondVisibleDistance, Rule(seen, "far", DirectorItemKind.Marker));
        var statue = seen.Items.Single(i => i.Id == "statue");
        Assert.Equal(10f, statue.ViewingRadius);
        Assert.Equal(30f, statue.DirectionLockDistance);
        // Y of the plan is north, so the circle's centre lies at 50.
        Assert.Equal(50f, statue.ViewingCentre!.Value.Y, 0.5f);

        // Into the viewing circle: the statue shows. 35 units from the ghost: still outside the 30 m ring.
        camera!.Position = new Vector3(0, 1, 45);
        // At z = 45 the camera is 5 units from the centre. The frame lets the statue react to the
        // move before the snapshot.
        t.Frames(1);
        Assert.Equal(HideRule.None, Rule(model.Take(t.World), "statue", DirectorItemKind.Anchored));
        camera.Position = new Vector3(65, 1, 0);
        Assert.Equal(HideRule.NotInRange, Rule(model.Take(t.World), "ghostA", DirectorItemKind.Marker));
        // Within 30 the ghost comes into range, and keeps it out to 40 (the game's hysteresis).
        camera.Position = new Vector3(75, 1, 0);
        Assert.Equal(HideRule.None, Rule(model.Take(t.World), "ghostA", DirectorItemKind.Marker));
        // 38 units away: too far to come into range, but near enough to stay in it.
        camera.Position = new Vector3(62, 1, 0);
        Assert.Equal(HideRule.None, Rule(model.Take(t.World), "ghostA", DirectorItemKind.Marker));
        // 45 units away, past the outer limit of 40, so the range is lost.
        camera.Position = new Vector3(55, 1, 0);
        Assert.Equal(HideRule.NotInRange, Rule(model.Take(t.World), "ghostA", DirectorItemKind.Marker));
    }

    /// <summary>
    /// Single throws when the item is missing or listed twice, so each lookup also checks that it
    /// is there once.
    /// </summary>
    private static HideRule Rule(DirectorSnapshot s, string id, DirectorItemKind kind) => s.Items.Single(i => i.Id == id && i.Kind == kind).Hidden;
}
