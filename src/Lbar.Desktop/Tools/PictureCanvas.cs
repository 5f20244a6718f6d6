using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tools;

/// <summary>
/// A picture painted without a window: filled polygons (even-odd, so holes stay open), lines, discs and
/// rings with soft edges, all blended over what is there. Painted at twice the size and halved at the
/// end, so edges come out smooth.
/// </summary>
internal sealed class PictureCanvas
{
    private const int Over = 2;
    private readonly float[] rgb;

    public PictureCanvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        rgb = new float[width * Over * height * Over * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (background.R, background.G, background.B);
    }

    public int Width { get; }
    public int Height { get; }

    private int W => Width * Over;
    private int H => Height * Over;

    /// <summary>Fills the polygon whose rings are given in picture pixels; a ring inside another is a hole.</summary>
    public void FillPolygon(IReadOnlyList<Vector2[]> rings, Color colour)
    {
        ArgumentNullException.ThrowIfNull(rings);
        var crossings = new List<float>();
        float top = rings.SelectMany(r => r).DefaultIfEmpty().Min(p => p.Y) * Over, bottom = rings.SelectMany(r => r).DefaultIfEmpty().Max(p => p.Y) * Over;
        for (int y = Math.Max(0, (int)top); y <= Math.Min(H - 1, (int)bottom); y++)
        {
            float sy = (y + 0.5f) / Over;
            crossings.Clear();
            foreach (var ring in rings)
            {
                for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
                {
                    var (a, b) = (ring[i], ring[j]);
                    if ((a.Y > sy) != (b.Y > sy)) crossings.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
            }
            crossings.Sort();
            for (int k = 0; k + 1 < crossings.Count; k += 2)
            {
                int from = Math.Max(0, (int)MathF.Round(crossings[k] * Over)), to = Math.Min(W, (int)MathF.Round(crossings[k + 1] * Over));
                for (int x = from; x < to; x++) Blend(x, y, colour, 1f);
            }
        }
    }

    /// <summary>A line of the given width in pixels.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color colour) =>
        Shape(Vector2.Min(a, b) - new Vector2(width), Vector2.Max(a, b) + new Vector2(width), p => SegmentDistance(p, a, b) - width / 2, colour);

    public void Disc(Vector2 centre, float radius, Color colour) =>
        Shape(centre - new Vector2(radius + 1), centre + new Vector2(radius + 1), p => Vector2.Distance(p, centre) - radius, colour);

    /// <summary>A circle's outline of the given width; dashed, every other 10° is left out.</summary>
    public void Ring(Vector2 centre, float radius, float width, Color colour, bool dashed = false) =>
        Shape(centre - new Vector2(radius + width), centre + new Vector2(radius + width), p =>
        {
            if (dashed && (int)MathF.Floor((MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * 180f / MathF.PI + 360f) / 10f) % 2 == 1) return 1f;
            return MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2;
        }, colour);

    /// <summary>A rectangle, corners in picture pixels.</summary>
    public void Rectangle(Vector2 min, Vector2 max, Color colour) =>
        Shape(min - Vector2.One, max + Vector2.One, p => MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), MathF.Max(min.Y - p.Y, p.Y - max.Y)), colour);

    /// <summary>Blends ink into one picture pixel (not the painting grid) by its coverage, for glyphs.</summary>
    public void Ink(int x, int y, Color colour, float coverage)
    {
        for (int dy = 0; dy < Over; dy++)
        {
            for (int dx = 0; dx < Over; dx++) Blend(x * Over + dx, y * Over + dy, colour, coverage);
        }
    }

    /// <summary>The picture at its own size.</summary>
    public Texture ToTexture()
    {
        var texture = new Texture(Width, Height, TextureFormat.Rgb24);
        var px = texture.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                for (int c = 0; c < 3; c++)
                {
                    float sum = 0;
                    for (int dy = 0; dy < Over; dy++)
                    {
                        for (int dx = 0; dx < Over; dx++) sum += rgb[((y * Over + dy) * W + x * Over + dx) * 3 + c];
                    }
                    px[(y * Width + x) * 3 + c] = (byte)Math.Clamp(MathF.Round(sum / (Over * Over) * 255f), 0, 255);
                }
            }
        }
        return texture;
    }

    // Paints where the distance function (in picture pixels, negative inside) says, with a half-pixel soft edge.
    private void Shape(Vector2 min, Vector2 max, Func<Vector2, float> distance, Color colour)
    {
        int x0 = Math.Max(0, (int)(min.X * Over)), x1 = Math.Min(W - 1, (int)(max.X * Over) + 1);
        int y0 = Math.Max(0, (int)(min.Y * Over)), y1 = Math.Min(H - 1, (int)(max.Y * Over) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(new Vector2((x + 0.5f) / Over, (y + 0.5f) / Over));
                float coverage = Math.Clamp(0.5f - d * Over, 0f, 1f);
                if (coverage > 0) Blend(x, y, colour, coverage);
            }
        }
    }

    private void Blend(int x, int y, Color colour, float coverage)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        float a = colour.A * coverage;
        int i = (y * W + x) * 3;
        rgb[i] += (colour.R - rgb[i]) * a;
        rgb[i + 1] += (colour.G - rgb[i + 1]) * a;
        rgb[i + 2] += (colour.B - rgb[i + 2]) * a;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var (x, y) = PlaneGeometry.Foot((p.X, p.Y), (a.X, a.Y), (b.X, b.Y));
        return Vector2.Distance(p, new Vector2((float)x, (float)y));
    }
}
