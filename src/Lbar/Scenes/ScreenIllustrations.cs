using Lbar.Engine.Rendering;

namespace Lbar.Scenes;

/// <summary>
/// The pictures of the app's own screens, painted in code so they need no picture files: the three
/// onboarding slides (walking the site, a ghost seen through the phone, its photo and score) and the
/// visitor centre under its overlay.
/// </summary>
internal static class ScreenIllustrations
{
    private const int Size = 256;

    private static readonly Color Sky = Color.FromHex("#CFE8F3");
    private static readonly Color Grass = Color.FromHex("#7DBE6B");
    private static readonly Color Path = Color.FromHex("#E8D9B0");
    private static readonly Color Pin = Palette.North;
    private static readonly Color Dark = Palette.Ink;
    private static readonly Color Ghost = Color.FromHex("#F8F8FF");
    private static readonly Color Gold = Palette.Signal;

    public static Texture WalkTheSite()
    {
        var t = Canvas(Sky);
        FillRect(t, 0, 150, Size, Size, Grass);
        // A winding path from the front edge into the distance.
        for (int y = 150; y < Size; y++)
        {
            float k = (y - 150) / 106f;
            int centre = (int)(128 + 40 * MathF.Sin(k * 3.2f));
            int half = (int)(6 + 30 * k);
            FillRect(t, centre - half, y, centre + half, y + 1, Path);
        }
        // Trees on the horizon.
        foreach (int x in new[] { 30, 70, 190, 225 })
        {
            FillRect(t, x - 3, 130, x + 3, 152, Color.FromHex("#6B4F2F"));
            FillCircle(t, x, 122, 16, Color.FromHex("#3F8F4F"));
        }
        // The map pin above the path's end.
        FillCircle(t, 128, 70, 34, Pin);
        FillTriangle(t, 96, 82, 160, 82, 128, 140, Pin);
        FillCircle(t, 128, 70, 13, Color.White);
        t.Apply();
        return t;
    }

    public static Texture LookThroughThePhone()
    {
        var t = Canvas(Sky);
        FillRect(t, 0, 170, Size, Size, Grass);
        // The phone, held upright, with the ghost on its screen.
        FillRoundedRect(t, 70, 30, 186, 236, 16, Dark);
        FillRect(t, 80, 48, 176, 214, Color.FromHex("#9ED3E8"));
        FillRect(t, 80, 160, 176, 214, Color.FromHex("#6FAF5F"));
        FillCircle(t, 128, 110, 30, Ghost);
        FillRect(t, 98, 110, 158, 150, Ghost);
        for (int i = 0; i < 4; i++) FillCircle(t, 105 + i * 15, 150, 8, Ghost);
        FillCircle(t, 117, 105, 5, Dark);
        FillCircle(t, 139, 105, 5, Dark);
        FillCircle(t, 128, 226, 5, Palette.SecondaryOnNight);
        t.Apply();
        return t;
    }

    public static Texture TakeAPhoto()
    {
        var t = Canvas(Color.FromHex("#FBEFD5"));
        // A camera body, its lens and the flash, with the score stars above.
        FillRoundedRect(t, 40, 100, 216, 210, 18, Dark);
        FillRect(t, 80, 86, 130, 102, Dark);
        FillCircle(t, 128, 155, 40, Palette.SecondaryOnNight);
        FillCircle(t, 128, 155, 28, Color.FromHex("#2B6A8F"));
        FillCircle(t, 118, 145, 8, Color.FromHex("#BFE3F5"));
        FillRect(t, 176, 112, 200, 126, Gold);
        for (int i = 0; i < 3; i++) Star(t, 78 + i * 50, 50, 20, Gold);
        t.Apply();
        return t;
    }

    /// <summary>The visitor centre from the car park: a long low building, its entrance, café terrace and the trail head.</summary>
    public static Texture VisitorCentre()
    {
        var t = new Texture(512, 320);
        t.Fill(Sky);
        FillRect(t, 0, 230, 512, 320, Color.FromHex("#9C9A8E"));
        FillRect(t, 0, 220, 512, 232, Grass);
        // Roof and walls.
        FillTriangle(t, 40, 120, 470, 120, 255, 60, Color.FromHex("#8C3B2E"));
        FillRect(t, 60, 120, 450, 225, Color.FromHex("#E9DFC9"));
        // Entrance doors and windows.
        FillRect(t, 225, 160, 285, 225, Color.FromHex("#4E6A7A"));
        FillRect(t, 254, 160, 256, 225, Color.FromHex("#2F434F"));
        foreach (int x in new[] { 90, 150, 320, 380 }) FillRect(t, x, 145, x + 40, 185, Color.FromHex("#A7D2E6"));
        // Café umbrellas on the right, the trail head sign on the left.
        foreach (int x in new[] { 405, 445 })
        {
            FillTriangle(t, x - 22, 205, x + 22, 205, x, 188, Palette.North);
            FillRect(t, x - 1, 205, x + 1, 228, Dark);
        }
        FillRect(t, 18, 180, 22, 230, Color.FromHex("#6B4F2F"));
        FillRect(t, 4, 176, 48, 196, Color.FromHex("#3F8F4F"));
        t.Apply();
        return t;
    }

    private static Texture Canvas(Color background)
    {
        var t = new Texture(Size, Size);
        t.Fill(background);
        return t;
    }

    private static void FillRect(Texture t, int x0, int y0, int x1, int y1, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++) t.SetPixel(x, y, c);
        }
    }

    private static void FillCircle(Texture t, int cx, int cy, int r, Color c)
    {
        for (int y = cy - r; y <= cy + r; y++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy <= r * r && x >= 0 && y >= 0 && x < t.Width && y < t.Height) t.SetPixel(x, y, c);
            }
        }
    }

    private static void FillRoundedRect(Texture t, int x0, int y0, int x1, int y1, int r, Color c)
    {
        FillRect(t, x0 + r, y0, x1 - r, y1, c);
        FillRect(t, x0, y0 + r, x1, y1 - r, c);
        FillCircle(t, x0 + r, y0 + r, r, c);
        FillCircle(t, x1 - r - 1, y0 + r, r, c);
        FillCircle(t, x0 + r, y1 - r - 1, r, c);
        FillCircle(t, x1 - r - 1, y1 - r - 1, r, c);
    }

    private static void FillTriangle(Texture t, float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        int minX = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), maxX = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
        int minY = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), maxY = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
        for (int y = Math.Max(0, minY); y <= Math.Min(t.Height - 1, maxY); y++)
        {
            for (int x = Math.Max(0, minX); x <= Math.Min(t.Width - 1, maxX); x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d1 = Edge(px, py, ax, ay, bx, by), d2 = Edge(px, py, bx, by, cx, cy), d3 = Edge(px, py, cx, cy, ax, ay);
                bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0, hasPos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(hasNeg && hasPos)) t.SetPixel(x, y, c);
            }
        }
    }

    private static float Edge(float px, float py, float ax, float ay, float bx, float by) => (px - bx) * (ay - by) - (ax - bx) * (py - by);

    private static void Star(Texture t, int cx, int cy, int r, Color c)
    {
        // Five points joined through the centre: each point's triangle plus the inner pentagon.
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float left = a - MathF.PI / 5, right = a + MathF.PI / 5;
            float inner = r * 0.42f;
            FillTriangle(t, cx + r * MathF.Cos(a), cy + r * MathF.Sin(a),
                cx + inner * MathF.Cos(left), cy + inner * MathF.Sin(left),
                cx + inner * MathF.Cos(right), cy + inner * MathF.Sin(right), c);
            FillTriangle(t, cx, cy, cx + inner * MathF.Cos(left), cy + inner * MathF.Sin(left),
                cx + inner * MathF.Cos(right), cy + inner * MathF.Sin(right), c);
        }
    }
}
