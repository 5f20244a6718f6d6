using System.Numerics;
using Lbar.Desktop.Tools;

namespace Lbar.Desktop.Tests.Tools;

public sealed class HeatmapTests
{
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(3.99f, 10)]
    [InlineData(4f, 9)]
    [InlineData(6.99f, 9)]
    [InlineData(7f, 8)]
    [InlineData(11f, 7)]
    [InlineData(15f, 6)]
    [InlineData(20f, 5)]
    [InlineData(25f, 4)]
    [InlineData(29.99f, 4)]
    [InlineData(30f, 0)]
    [InlineData(180f, 0)]
    public void Framing_table(float angle, int rating) => Assert.Equal(rating, FramingTable.Rate(angle));

    private static HeatmapTarget Ghost(float focus = 3.5f, float distanceLock = 0f, Vector2? viewing = null, float radius = 0f) => new()
    {
        Id = "ghost1",
        Position = Vector2.Zero,
        FocusHeight = focus,
        Marker = Vector2.Zero,
        DistanceLock = distanceLock,
        ViewingCentre = viewing,
        ViewingRadius = radius,
    };

    // Focus 3.5 above the ground, eye at 1: the level phone sees it atan(2.5 / d) above its aim.
    [Theory]
    [InlineData(20f, 0f, 8)] // 7.1°
    [InlineData(10f, 0f, 7)] // 14.0°
    [InlineData(5f, 0f, 4)] // 26.6°
    [InlineData(3f, 0f, 0)] // 39.8°: out of shot
    [InlineData(3f, 40f, 10)] // tilted up 40°: 0.2° off
    [InlineData(29f, 0f, 9)] // 4.9°, just inside the 30 m ring
    [InlineData(31f, 0f, -1)] // outside the ring the character is not there
    public void A_spot_rates_as_the_photo_button_would(float distance, float pitch, int rating)
    {
        var target = Ghost();
        var spot = new Vector2(distance * 0.6f, distance * 0.8f);
        Assert.Equal(rating, PhotoHeatmap.RateSpot(target, spot, pitch, 30f));
        if (rating >= 0) Assert.Equal(FramingTable.Rate(PhotoHeatmap.Angle(target, spot, pitch)), rating);
    }

    [Fact]
    public void A_distance_lock_keeps_close_spots_as_good_as_the_lock_distance()
    {
        var locked = Ghost(distanceLock: 20f);
        Assert.Equal(8, PhotoHeatmap.RateSpot(locked, new Vector2(2, 0), 0f, 30f));
        Assert.Equal(0, PhotoHeatmap.RateSpot(Ghost(), new Vector2(2, 0), 0f, 30f));
    }

    [Fact]
    public void Outside_the_viewing_circle_nothing_scores_and_the_grid_shows_it()
    {
        var target = Ghost(viewing: new Vector2(0, -20), radius: 10f);
        Assert.Equal(-1, PhotoHeatmap.RateSpot(target, new Vector2(0, 20), 0f, 30f));
        Assert.Equal(8, PhotoHeatmap.RateSpot(target, new Vector2(0, -20), 0f, 30f));
        var grid = PhotoHeatmap.Grid(target, 40f, 8, 0f, 30f);
        // Row 0 is the north edge (z 35): no score there; the cell over the circle (z -25, x ±5) scores.
        Assert.All(Enumerable.Range(0, 8), col => Assert.Equal(-1, grid[0, col]));
        Assert.True(grid[6, 3] > FramingTable.SuccessAbove);
        Assert.True(grid[6, 4] > FramingTable.SuccessAbove);
    }
}
