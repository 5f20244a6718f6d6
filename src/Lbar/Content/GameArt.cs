using System.Numerics;
using Lbar.Engine.Rendering;
using Lbar.Game;

namespace Lbar.Content;

/// <summary>
/// Draws the venue's marker pictures: the billboard icons for unvisited and visited markers and the
/// character's portrait for the journal. Every ghost gets its own colour; the pictures are drawn with
/// signed distances, so edges are smooth at any size. The PNG files under Resources are made from these.
/// </summary>
public static class GameArt
{
    public const int IconSize = 128;
    public const int HeroSize = 512;

    /// <summary>One hue per ghost, in order of the ghosts' numbers.</summary>
    private static readonly Color[] Hues =
    [
        new(0.95f, 0.45f, 0.35f), new(0.98f, 0.75f, 0.25f), new(0.55f, 0.85f, 0.35f), new(0.25f, 0.8f, 0.75f),
        new(0.35f, 0.6f, 0.98f), new(0.6f, 0.45f, 0.95f), new(0.92f, 0.4f, 0.8f), new(0.7f, 0.7f, 0.72f),
    ];

    private static readonly Color Visited = new(0.2f, 0.75f, 0.35f);

    /// <summary>The colour of a ghost by its number (1 for "ghost1"); numbers beyond the table wrap round.</summary>
    public static Color Hue(int number) => Hues[((number - 1) % Hues.Length + Hues.Length) % Hues.Length];

    /// <summary>
    /// The ghosts of a marker list, in list order, with the number that picks their colour (their place
    /// among the ghosts, from 1). The list is read leniently, so a list the game would refuse for a reason
    /// that has nothing to do with ids and types still has its pictures; what is wrong with it goes to
    /// <paramref name="problems"/>.
    /// </summary>
    public static IReadOnlyList<(string Id, int Number)> Ghosts(string markerList, List<string>? problems = null)
    {
        var ids = new List<(string, int)>();
        foreach (var m in GameMarkerList.ReadLenient(markerList, problems))
        {
            if (m.IsGameMarker) ids.Add((m.Id, ids.Count + 1));
        }
        return ids;
    }

    /// <summary>Every picture of a ghost with its resource path: (path, picture).</summary>
    public static IEnumerable<(string Path, Texture Picture)> PicturesFor(string id, int number)
    {
        yield return ("marker_icons_unvisited/" + id, MarkerIcon(number, visited: false));
        yield return ("marker_icons_visited/" + id, MarkerIcon(number, visited: true));
        yield return ("hero_images/" + id, HeroImage(number));
    }

    /// <summary>A round badge with the ghost's silhouette; a visited marker's badge is green and ticked.</summary>
    public static Texture MarkerIcon(int number, bool visited)
    {
        var canvas = new Canvas(IconSize);
        float c = IconSize / 2f;
        var ring = visited ? Visited : Hue(number);
        canvas.Paint(p => Circle(p, new Vector2(c, c), 60f), new Color(0.1f, 0.1f, 0.15f, 0.85f));
        canvas.Paint(p => MathF.Abs(Circle(p, new Vector2(c, c), 55f)) - 5f, ring);
        canvas.Paint(p => Ghost(p, new Vector2(c, c + 2f), 70f), visited ? new Color(1, 1, 1, 0.55f) : Color.White);
        PaintFace(canvas, new Vector2(c, c + 2f), 70f, new Color(0.1f, 0.1f, 0.15f));
        if (visited)
        {
            canvas.Paint(p => Circle(p, new Vector2(c + 34f, c + 34f), 22f), Visited);
            canvas.Paint(p => MathF.Min(Segment(p, new Vector2(c + 24f, c + 34f), new Vector2(c + 31f, c + 42f)), Segment(p, new Vector2(c + 31f, c + 42f), new Vector2(c + 45f, c + 25f))) - 4f, Color.White);
        }
        return canvas.ToTexture();
    }

    /// <summary>The character's portrait: the ghost hovering in a night sky of its colour, with stars.</summary>
    public static Texture HeroImage(int number)
    {
        var canvas = new Canvas(HeroSize);
        var hue = Hue(number);
        var top = new Color(hue.R * 0.25f, hue.G * 0.25f, hue.B * 0.35f + 0.1f);
        var bottom = new Color(hue.R * 0.6f, hue.G * 0.6f, hue.B * 0.7f);
        canvas.Gradient(top, bottom);
        var stars = new Random(number * 7919);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector2(stars.NextSingle() * HeroSize, stars.NextSingle() * HeroSize * 0.55f);
            float r = 1f + stars.NextSingle() * 2.5f;
            canvas.Paint(p => Circle(p, at, r), new Color(1, 1, 0.9f, 0.5f + 0.5f * stars.NextSingle()));
        }
        canvas.Paint(p => Ellipse(p, new Vector2(256, 470), new Vector2(150, 22)), new Color(0, 0, 0, 0.35f));
        var centre = new Vector2(256, 250);
        canvas.Paint(p => Ghost(p, centre, 330f) - 10f, hue.WithAlpha(0.35f));
        canvas.Paint(p => Ghost(p, centre, 330f), new Color(0.97f, 0.97f, 1f, 0.92f));
        PaintFace(canvas, centre, 330f, new Color(0.12f, 0.1f, 0.18f));
        canvas.Paint(p => Circle(p, centre + new Vector2(-100, 35), 18f), hue.WithAlpha(0.45f));
        canvas.Paint(p => Circle(p, centre + new Vector2(100, 35), 18f), hue.WithAlpha(0.45f));
        return canvas.ToTexture();
    }

    private static void PaintFace(Canvas canvas, Vector2 centre, float size, Color ink)
    {
        float s = size / 100f;
        canvas.Paint(p => Ellipse(p, centre + new Vector2(-13, -12) * s, new Vector2(6.5f, 9f) * s), ink);
        canvas.Paint(p => Ellipse(p, centre + new Vector2(13, -12) * s, new Vector2(6.5f, 9f) * s), ink);
        canvas.Paint(p => Ellipse(p, centre + new Vector2(0, 6) * s, new Vector2(7f, 6f) * s), ink);
        canvas.Paint(p => Circle(p, centre + new Vector2(-11, -15) * s, 2.2f * s), Color.White);
        canvas.Paint(p => Circle(p, centre + new Vector2(15, -15) * s, 2.2f * s), Color.White);
    }

    // ---- Signed distances in pixels (negative inside), picture y growing downwards ------------------------

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // Scaled circle: exact on the axes and close enough between them for shapes this round.
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A ghost about <paramref name="size"/> tall: a round head over a sheet with a wavy hem.</summary>
    private static float Ghost(Vector2 p, Vector2 c, float size)
    {
        float s = size / 100f;
        float r = 34f * s;
        var head = new Vector2(c.X, c.Y - 12f * s);
        float dHead = Circle(p, head, r);
        float hem = c.Y + 44f * s + 6f * s * MathF.Cos((p.X - c.X) / (r * 2f) * MathF.PI * 5f);
        float dBody = MathF.Max(MathF.Max(MathF.Abs(p.X - c.X) - r, head.Y - p.Y), p.Y - hem);
        return MathF.Min(dHead, dBody);
    }

    /// <summary>A square picture being painted, straight colours with alpha composited over.</summary>
    private sealed class Canvas
    {
        private readonly int size;
        private readonly Vector4[] px;

        public Canvas(int size)
        {
            this.size = size;
            px = new Vector4[size * size];
        }

        public void Gradient(Color top, Color bottom)
        {
            for (int y = 0; y < size; y++)
            {
                var c = Color.Lerp(top, bottom, (float)y / (size - 1));
                for (int x = 0; x < size; x++) px[y * size + x] = new Vector4(c.R, c.G, c.B, 1f);
            }
        }

        /// <summary>Paints a colour where the distance is negative, with a one-pixel soft edge.</summary>
        public void Paint(Func<Vector2, float> distance, Color colour)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                    if (cover <= 0f) continue;
                    float a = colour.A * cover;
                    ref var d = ref px[y * size + x];
                    float outA = a + d.W * (1f - a);
                    if (outA <= 0f) continue;
                    var rgb = (new Vector3(colour.R, colour.G, colour.B) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
                    d = new Vector4(rgb, outA);
                }
            }
        }

        public Texture ToTexture()
        {
            var t = new Texture(size, size, TextureFormat.Rgba32);
            for (int i = 0; i < px.Length; i++)
            {
                var v = Vector4.Clamp(px[i], Vector4.Zero, Vector4.One);
                t.Pixels[i * 4] = (byte)MathF.Round(v.X * 255f);
                t.Pixels[i * 4 + 1] = (byte)MathF.Round(v.Y * 255f);
                t.Pixels[i * 4 + 2] = (byte)MathF.Round(v.Z * 255f);
                t.Pixels[i * 4 + 3] = (byte)MathF.Round(v.W * 255f);
            }
            t.Apply();
            return t;
        }
    }
}
