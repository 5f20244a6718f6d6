/*
 * Checks how markers and path nodes turn their latitude and longitude into world coordinates and
 * keep the result. Both convert on the first request, using the settings passed in, and hold on to
 * the answer even if the start coordinate changes later. The constructor prepares the settings
 * that the tests share.
 */
using Lbar.Core;
using Lbar.Map;

namespace Lbar.Tests.Map;

public sealed class MapCoordinateTests
{
    private readonly LBARGlobalSettings settings = new();

    public MapCoordinateTests()
    {
        // With demo mode off no shift is added, so the figures below follow from this start
        // coordinate alone.
        settings.runInDemoMode = false;
        settings.SetStartCoordinate(-38.16566, 145.13239);
    }


    [Fact]
    public void Markers_and_nodes_convert_once_and_keep_the_first_answer()
    {
        // The marker's array has the longitude first, while the node takes the latitude first.
        // Both describe the same point.
        var marker = new NavMarker { lonLat = [145.13248343, -38.1658] };
        var node = new NavPathNode(-38.1658, 145.13248343);

        Assert.Equal(11.150742f, marker.GetWorldCoordinateX(settings), 4);
        Assert.Equal(-20.341093f, marker.GetWorldCoordinateZ(settings), 4);
        Assert.Equal(marker.getPosition(settings), new System.Numerics.Vector3(node.GetWorldCoordinateX(settings), 0, node.GetWorldCoordinateZ(settings)));

        // A later start coordinate does not move what was already worked out.
        settings.SetStartCoordinate(-38.17, 145.14);
        Assert.Equal(11.150742f, marker.GetWorldCoordinateX(settings), 4);
        Assert.Equal(-20.341093f, node.GetWorldCoordinateZ(settings), 4);
    }

    [Fact]
    public void A_coordinate_that_comes_out_zero_is_worked_out_again_with_the_same_result()
    {
        // The start coordinate is whole metres, so a longitude a hair east of the start lands on x = 0.
        double lon = (16156063.0 * 180) / Lbar.Engine.Maths.Geo.MercatorHalfCircumference;
        // This longitude is worked back from x = 16156063, which is also the truncated start, so
        // the difference comes out at 0.
        var marker = new NavMarker { lonLat = [lon, -38.16566] };

        Assert.Equal(0f, marker.GetWorldCoordinateX(settings), 3);
        Assert.Equal(marker.GetWorldCoordinateX(settings), marker.GetWorldCoordinateX(settings));
    }

    [Fact]
    public void The_distance_to_a_marker_counts_the_height_of_the_camera()
    {
        var marker = new NavMarker { lonLat = [145.13248343, -38.1658] };
        // The camera hangs straight above the marker. The distance is then the height alone, 235.4
        // m, shown as "235m"; if height were ignored it would be "0m".
        var camera = marker.getPosition(settings) + new System.Numerics.Vector3(0, 235.4f, 0);

        Assert.Equal("235m", marker.distanceToDisplayString(settings, camera));
    }
}
