/*
 * Opens the demo and dinosaur scenes in a headless world and checks where their objects land
 * relative to the viewer and the ground. The constructor gives the shared world a location, and a
 * test that needs other conditions changes them before it opens a scene, because the start
 * coordinate is settled during opening. After that, tests advance time where needed and look
 * objects up by name.
 */
using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;
using Lbar.Scenes;

namespace Lbar.Tests.Scenes;

public sealed class GeoScenesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's world.
    /// </summary>
    private readonly TestWorld t = new(LbarApp.CreateScenes());

    public GeoScenesTests()
    {
        t.World.RethrowExceptions = true;
        t.Location.ReportsBeforeStart = true;
        t.Location.Set(-38.16566, 145.13239);
    }

    public void Dispose()
    {
        t.Dispose();
    }

    [Fact]
    public void Demo_scene_shows_the_defaults_around_the_viewer()
    {
        t.Open(DemoScene.Name);
        // The right-hand factor applies first: a quarter turn about X, then -1 radian (about -57
        // degrees) about Z.
        t.Attitude.Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        t.Seconds(5);
        // Web Mercator metres, east before north, though the location was set latitude first:
        // 145.13239 × 111319.49 ≈ 16156063.75, kept as 16156063.
        Assert.Equal([16156063, -4602854], t.Settings().startCoordinate);
        Assert.Equal([DemoScene.DemoLat, DemoScene.DemoLon], t.Settings().startCoordinateDemo);

        var camera = t.Find("ARCamera");
        Assert.True(camera.GetComponent<Camera>()!.IsMain);
        foreach (var uid in new[] { "rock_1_demo", "rock_2_demo", "SoilLayers1_demo", "Marker1_demo", "VideoAR_demo" })
        {
            var o = t.Find(uid);
            var anchored = o.GetComponent<LBARObjectNew>()!;
            Assert.NotNull(anchored.objectInitParams);
            // Height is zeroed on both sides, so only ground distance counts; an object left at
            // the camera fails the lower bound.
            Assert.InRange(Vector3.Distance(new Vector3(camera.Position.X, 0, camera.Position.Z), new Vector3(o.Position.X, 0, o.Position.Z)), 1f, 120f);
            Assert.NotNull(o.GetComponentInChildren<MeshRenderer>());
        }

        var marker = t.Find("Marker1_demo");
        Assert.Equal(4f, marker.Position.Y);
        Assert.Equal(camera.EulerAngles.Y, marker.EulerAngles.Y, 2);
        Assert.Equal(0.3f, t.Find("rock_1_demo").LocalScale.X);
        Assert.Equal(new Vector3(2, 2, 1), t.Find("SoilLayers1_demo").LocalScale);
    }

    [Fact]
    public void Dinosaur_scene_grounds_both_animals()
    {
        t.Open(DinosaurScene.Name);
        t.Seconds(1);
        var rex = t.Find("T-Rex_Highpoly_RM_live");
        var bronto = t.Find("BB_Brontosaurus_SV_RM_HP_live");
        Assert.Equal(-5f, rex.Position.Y);
        Assert.Equal(3f, rex.LocalScale.Y);
        Assert.Equal(310f, rex.EulerAngles.Y, 2);
        Assert.Equal(-5f, bronto.Position.Y);
        foreach (var animal in new[] { rex, bronto })
        {
            // The feet of the model rest on the ground once the record's height and scale are applied.
            float lowest = animal.GetComponentsInChildren<MeshRenderer>().Min(r => r.Mesh!.Vertices.Min(v => r.Object.TransformPoint(v).Y));
            // The roots sit at -5, so this passes only if scaled vertices reach up to zero at one
            // decimal place.
            Assert.Equal(0f, lowest, 1);
        }
    }

    [Fact]
    public void Standalone_start_keeps_a_start_coordinate_that_a_session_already_set()
    {
        t.Settings().SetStartCoordinate(-38.1, 145.1);
        var before = t.Settings().startCoordinate;
        t.Open(DinosaurScene.Name);
        // Compares references, so a new array holding equal numbers would fail too.
        Assert.Same(before, t.Settings().startCoordinate);
    }

    [Fact]
    public void Without_a_fix_the_demo_start_becomes_the_origin()
    {
        // Replaces the constructor's location and must come before opening.
        t.Location.Set(0, 0);
        t.Open(DemoScene.Name);
        Assert.Equal([DemoScene.DemoLat, DemoScene.DemoLon], t.Settings().startCoordinateRaw);
        Assert.Contains(t.Log.Lines, l => l.StartsWith("No location fix yet", StringComparison.Ordinal));
        var p = t.Find("Marker1_demo").Position;
        // A NaN Z also fails, since comparisons with NaN are false.
        Assert.True(float.IsFinite(p.X) && Math.Abs(p.X) < 200 && Math.Abs(p.Z) < 200);
    }
}
