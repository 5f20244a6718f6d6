/*
 * Pins down the arithmetic behind a photo without running a game: the angle between camera and
 * focus point, the text and rating for that angle, and the square read from the screen. The angle
 * and framing tests call PhotoAim directly. The snapshot tests first check the rectangle from
 * SnapshotArea.For, then pass one to SnapshotArea.Read with a fake screen whose colours encode
 * their position, so a shifted or flipped read shows up as a wrong colour.
 */
using System.Numerics;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class PhotoFramingTests
{
    /// <summary>
    /// A band includes its lower limit: 3.99 is still perfect, 4 is already the next band. The
    /// extra text rounds halves to the even number, so 6.5 shows 6° and 7.5 shows 8°, while the
    /// band is chosen from the unrounded angle. Exactly 30 shows its own number; 30.2 shows "over
    /// 30°".
    /// </summary>
    [Theory]
    [InlineData(0f, false, "Perfectly framed", 10)]
    [InlineData(3.99f, false, "Perfectly framed", 10)]
    [InlineData(4f, false, "excellently framed", 9)]
    [InlineData(7f, false, "Well framed", 8)]
    [InlineData(11f, false, "In shot", 7)]
    [InlineData(15f, false, "A bit out of shot", 6)]
    [InlineData(20f, false, "Quite out of shot", 5)]
    [InlineData(29.99f, false, "Nearly out of shot", 4)]
    [InlineData(30f, false, "Out of shot", 0)]
    [InlineData(179f, false, "Out of shot", 0)]
    [InlineData(30f, true, "Out of shot  (30°)", 0)]
    [InlineData(30.2f, true, "Out of shot  (over 30°)", 0)]
    [InlineData(6.5f, true, "excellently framed  (6°)", 9)]
    [InlineData(7.5f, true, "Well framed  (8°)", 8)]
    [InlineData(9.4f, true, "Well framed  (9°)", 8)]
    public void The_framing_table_at_its_boundaries(float angle, bool extra, string text, int rating)
    {
        Assert.Equal((text, rating), PhotoAim.Frame(angle, extra));
    }

    [Fact]
    public void The_angle_is_unsigned_and_zero_at_the_focus_point()
    {
        var camera = new SceneObject("cam") { Position = new Vector3(5, 1, 5) };
        // The point is about a millionth of a unit away, where a direction is barely defined; the
        // result must be exactly 0, hence no tolerance.
        Assert.Equal(0f, PhotoAim.Angle(camera, new Vector3(5, 1, 5.000001f)));
        Assert.Equal(0f, PhotoAim.Angle(camera, new Vector3(5, 1, 15)), 3);
        // An unrotated camera looks along +Z, so this point is directly to its left and the next
        // directly to its right. Both give +90.
        Assert.Equal(90f, PhotoAim.Angle(camera, new Vector3(-5, 1, 5)), 3);
        Assert.Equal(90f, PhotoAim.Angle(camera, new Vector3(15, 1, 5)), 3);
        Assert.Equal(180f, PhotoAim.Angle(camera, new Vector3(5, 1, -5)), 3);
    }

    /// <summary>
    /// The offset is half of what is left over, rounded down: (960 - 540) / 2 = 210, and (960 -
    /// 541) / 2 = 209.5 gives 209. The width read is one less than the side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 210, 539, 540, 540)]
    [InlineData(1080, 1920, 0, 420, 1079, 1080, 1080)]
    [InlineData(541, 960, 0, 209, 540, 541, 541)]
    [InlineData(500, 500, 0, 0, 499, 500, 500)]
    // A landscape window keeps the centred square of its height.
    [InlineData(960, 540, 210, 0, 539, 540, 540)]
    public void The_capture_rectangle(int screenW, int screenH, int x, int y, int readW, int readH, int side)
    {
        Assert.Equal(new SnapshotArea(x, y, readW, readH, side, side), SnapshotArea.For(screenW, screenH, screenW, screenW));
    }

    [Fact]
    public void The_snapshot_is_the_read_square_with_its_last_column_left_black()
    {
        var capture = new GradientCapture();
        var photo = SnapshotArea.Read(capture, SnapshotArea.For(540, 960, 540, 540));
        Assert.Equal((0, 210, 539, 540), capture.Last);
        Assert.Equal(TextureFormat.Rgb24, photo.Format);
        Assert.Equal((540, 540), (photo.Width, photo.Height));
        // Row 0 is the top of the square: screen row 210 + 539 from the bottom.
        Assert.Equal(Color.FromBytes(0, (byte)((210 + 539) % 256), 7), photo.GetPixel(0, 0));
        // The bottom row of the photo is the lowest screen row read, 210.
        Assert.Equal(Color.FromBytes(17, (byte)(210 % 256), 7), photo.GetPixel(17, 539));
        // Only 539 columns are read into a photo 540 wide, so column 539 keeps its black. Blue is
        // 7 in the pixels read, which tells them from untouched ones.
        Assert.Equal(Color.FromBytes(0, 0, 0), photo.GetPixel(539, 100));
        Assert.Equal(Color.FromBytes(538 % 256, (byte)((210 + 439) % 256), 7), photo.GetPixel(538, 100));
    }

    /// <summary>A drawn frame whose pixel at (x, y from the bottom) has red x, green y and blue 7, read as the desktop reads it.</summary>
    private sealed class GradientCapture : IScreenCapture
    {
        public (int X, int Y, int W, int H) Last { get; private set; }

        public Texture ReadPixels(int x, int y, int width, int height)
        {
            Last = (x, y, width, height);
            var t = new Texture(width, height, TextureFormat.Rgba32);
            for (int row = 0; row < height; row++)
            {
                // Texture rows run from the top and screen rows from the bottom, so the row is
                // flipped: with y 210 and height 540, row 0 is screen row 749 and row 539 is 210.
                for (int col = 0; col < width; col++) t.SetPixel(col, row, Color.FromBytes((byte)((x + col) % 256), (byte)((y + height - 1 - row) % 256), 7));
            }
            return t;
        }
    }
}
