using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Game;

/// <summary>
/// The square of the drawn frame that a photo keeps: which screen rectangle is read (pixels from the
/// bottom-left) and how large the photo's texture is. The read is one column narrower than the texture,
/// whose last column stays black, as photos of this game have always been.
/// </summary>
public readonly record struct SnapshotArea(int X, int Y, int ReadWidth, int ReadHeight, int TextureWidth, int TextureHeight)
{
    /// <summary>
    /// On a portrait screen the square of the screen's width from the left edge, (height − width) / 2 above
    /// the bottom; on a landscape screen the centred square of the screen's height, so a photo always shows
    /// the middle of what the player saw.
    /// </summary>
    public static SnapshotArea For(int screenWidth, int screenHeight, int width, int height)
    {
        if (screenHeight >= screenWidth)
        {
            return new SnapshotArea(0, (screenHeight - screenWidth) / 2, width - 1, height, Math.Max(1, width), Math.Max(1, height));
        }
        int side = Math.Max(1, screenHeight);
        return new SnapshotArea((screenWidth - side) / 2, 0, side - 1, side, side, side);
    }

    /// <summary>Reads the area into a new 24-bit RGB texture of the photo's size.</summary>
    public static Texture Read(IScreenCapture capture, SnapshotArea area)
    {
        ArgumentNullException.ThrowIfNull(capture);
        var photo = new Texture(area.TextureWidth, area.TextureHeight, TextureFormat.Rgb24) { Name = "snapshot" };
        if (area.ReadWidth > 0 && area.ReadHeight > 0)
        {
            var read = capture.ReadPixels(area.X, area.Y, area.ReadWidth, area.ReadHeight);
            CopyInto(read, photo);
        }
        photo.Apply();
        return photo;
    }

    /// <summary>Copies a picture into the photo's top-left corner (both rows from the top, bottoms aligned when heights match).</summary>
    private static void CopyInto(Texture from, Texture to)
    {
        int rows = Math.Min(from.Height, to.Height);
        int columns = Math.Min(from.Width, to.Width);
        int fromBpp = from.BytesPerPixel;
        var src = from.Pixels;
        var dst = to.Pixels;
        for (int row = 0; row < rows; row++)
        {
            int s = row * from.Width * fromBpp;
            int d = row * to.Width * 3;
            if (fromBpp == 3)
            {
                Buffer.BlockCopy(src, s, dst, d, columns * 3);
                continue;
            }
            for (int col = 0; col < columns; col++, s += fromBpp, d += 3)
            {
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
            }
        }
    }
}
