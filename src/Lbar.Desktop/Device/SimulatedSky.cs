using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Device;

/// <summary>
/// The simulated camera's sky: a gradient from the haze at the horizon to a deep blue overhead, brighter
/// round the sun, with the sun's disc where the scene's light comes from. The haze is also the colour far
/// things fade into, so the ground meets the sky without a seam.
/// </summary>
public static class SimulatedSky
{
    /// <summary>Towards the sun, in scene axes (x east, y up, z north): high in the south-west.</summary>
    public static Vector3 ToSun { get; } = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));

    public static Color Zenith { get; } = new(0.30f, 0.50f, 0.80f);

    public static Color Haze { get; } = new(0.78f, 0.84f, 0.88f);

    private static readonly Color SunGlow = new(1f, 0.96f, 0.86f);
    private static readonly Color SunDisc = new(1f, 0.99f, 0.93f);

    /// <summary>A dome of radius 1 about the eye (scaled and moved there when drawn), coloured by height and nearness to the sun.</summary>
    public static Mesh Dome()
    {
        const int Rings = 18;
        const int Slices = 36;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        // From a little below the horizon (the ground's far edge lies just under it) to the top.
        for (int r = 0; r <= Rings; r++)
        {
            float elevation = -0.08f + (MathF.PI / 2 + 0.08f) * r / Rings;
            for (int s = 0; s <= Slices; s++)
            {
                float azimuth = MathF.Tau * s / Slices;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth));
                vertices.Add(d);
                colors.Add(SkyColor(d));
            }
        }
        for (int r = 0; r < Rings; r++)
        {
            for (int s = 0; s < Slices; s++)
            {
                int a = r * (Slices + 1) + s, b = a + 1, c = a + Slices + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        // The sun's disc, a little inside the dome so it lies over it.
        var u = Vector3.Normalize(Vector3.Cross(ToSun, Vector3.UnitY));
        var v = Vector3.Cross(u, ToSun);
        int centre = vertices.Count;
        vertices.Add(ToSun * 0.99f);
        colors.Add(SunDisc);
        const int Rim = 20;
        const float Radius = 0.035f;
        for (int s = 0; s < Rim; s++)
        {
            float t = MathF.Tau * s / Rim;
            vertices.Add((ToSun + (u * MathF.Cos(t) + v * MathF.Sin(t)) * Radius) * 0.99f);
            colors.Add(SunDisc);
            triangles.AddRange([centre, centre + 1 + s, centre + 1 + (s + 1) % Rim]);
        }
        return new Mesh
        {
            Name = "Simulated sky",
            Vertices = [.. vertices],
            Colors = [.. colors],
            Triangles = [.. triangles],
            Uvs = new Vector2[vertices.Count],
        };
    }

    /// <summary>The sky's colour seen in a direction (unit length).</summary>
    public static Color SkyColor(Vector3 direction)
    {
        float up = Math.Clamp(direction.Y, 0f, 1f);
        float t = MathF.Pow(up, 0.55f);
        var c = Lerp(Haze, Zenith, t);
        float sun = MathF.Max(Vector3.Dot(direction, ToSun), 0f);
        float glow = 0.55f * MathF.Pow(sun, 12f) + 0.2f * MathF.Pow(sun, 3f);
        return Lerp(c, SunGlow, Math.Clamp(glow, 0f, 1f));
    }

    internal static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
