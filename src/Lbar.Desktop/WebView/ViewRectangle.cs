namespace Lbar.Desktop.WebView;

/// <summary>Where a web view sits in the window: the window less its margins.</summary>
internal readonly record struct ViewRectangle(int X, int Y, int Width, int Height)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    /// <summary>
    /// Margins are in pixels of the 1080 × 1920 reference screen and scale with the window on each axis.
    /// Margins that would leave nothing are shrunk in proportion, so the view keeps at least one pixel.
    /// </summary>
    public static ViewRectangle FromMargins(int left, int top, int right, int bottom, int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        var (x0, x1) = Axis(left, right, w / ReferenceWidth, w);
        var (y0, y1) = Axis(top, bottom, h / ReferenceHeight, h);
        return new ViewRectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static (int Start, int End) Axis(int before, int after, float scale, int size)
    {
        double a = Math.Max(0, before) * (double)scale, b = Math.Max(0, after) * (double)scale;
        if (a + b > size - 1)
        {
            double shrink = (size - 1) / (a + b);
            a *= shrink;
            b *= shrink;
        }
        int start = (int)Math.Round(a);
        int end = Math.Max(start + 1, size - (int)Math.Round(b));
        return (Math.Min(start, size - 1), Math.Min(end, size));
    }
}
