namespace Lbar.Desktop.Camera;

/// <summary>One decoded picture, rgb24 rows from the top; the buffer is handed between the decoder and the texture, never copied.</summary>
internal sealed class CameraFrame(byte[] pixels, int width, int height)
{
    public byte[] Pixels { get; set; } = pixels;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}
