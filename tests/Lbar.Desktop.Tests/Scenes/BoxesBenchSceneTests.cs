using Lbar.Core;
using Lbar.Desktop.Scenes;
using Lbar.Engine.Headless;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Scenes;

public sealed class BoxesBenchSceneTests
{
    [Theory]
    [InlineData(null, BoxesBenchScene.DefaultCount)]
    [InlineData("", BoxesBenchScene.DefaultCount)]
    [InlineData("8", 8)]
    [InlineData("0", 0)]
    [InlineData("10000", 10000)]
    [InlineData("-5", BoxesBenchScene.DefaultCount)]
    [InlineData("1e3", BoxesBenchScene.DefaultCount)]
    [InlineData("99999999999", BoxesBenchScene.DefaultCount)]
    [InlineData("100001", BoxesBenchScene.DefaultCount)]
    public void The_box_count_comes_from_the_environment_or_is_the_default(string? value, int expected) =>
        Assert.Equal(expected, BoxesBenchScene.Count(value));

    /// <summary>
    /// Each box is an anchored object with its own stored record: it stands over its latitude and longitude,
    /// which lie at its bearing and ground distance from the venue, its centre 1 m up; the camera is 1.6 m up
    /// at the venue; one mesh and one material serve every box.
    /// </summary>
    [Fact]
    public void Boxes_stand_at_their_bearing_and_ground_distance_through_their_records()
    {
        const int Count = 8;
        using var t = new TestWorld(name: "boxes");
        t.Build(scene => BoxesBenchScene.Build(scene, Count));
        t.Frame();
        var settings = LBARGlobalSettings.Of(t.World);
        var camera = t.World.Find("ARCamera")!;
        Assert.Equal(1.6f, camera.Position.Y, 3);
        Mesh? mesh = null;
        for (int i = 0; i < Count; i++)
        {
            var (lat, lon) = BoxesBenchScene.Anchor(i, Count);
            var (east, north) = Geo.Between(BoxesBenchScene.Latitude, BoxesBenchScene.Longitude, lat, lon);
            Assert.Equal(8 + 72 * Math.Sqrt((i + 0.5) / Count), Math.Sqrt(east * east + north * north), 1);
            double bearing = (Math.Atan2(east, north) * 180 / Math.PI + 360) % 360;
            Assert.Equal(i * BoxesBenchScene.BearingStep % 360, bearing, 1);

            var box = t.World.Find("Box" + i)!;
            var anchored = box.GetComponent<LBARObjectNew>()!;
            Assert.NotNull(anchored.objectInitParams);
            Assert.True(t.Preferences.HasKey(anchored.InitDeafaultParamsKey()), $"box {i} stored no record");
            Assert.Equal(settings.GetWorldCoordinateX(lat, lon), box.Position.X, 2);
            Assert.Equal(settings.GetWorldCoordinateZ(lat, lon), box.Position.Z, 2);
            Assert.Equal(1f, box.Position.Y, 3);
            var renderer = box.GetComponent<MeshRenderer>()!;
            mesh ??= renderer.Mesh;
            Assert.Same(mesh, renderer.Mesh);
        }
    }
}
