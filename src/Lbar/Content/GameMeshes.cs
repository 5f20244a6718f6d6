using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>The few solid shapes the game's characters are modelled from, built in code so no model files ship.</summary>
public static class GameMeshes
{
    /// <summary>An ellipsoid about a centre, in rings and slices.</summary>
    public static Mesh Ellipsoid(string name, Vector3 center, Vector3 radii, int rings = 10, int slices = 14)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(center + unit * radii);
                uvs.Add(new Vector2((float)s / slices, (float)r / rings));
            }
        }
        return Grid(name, vertices, uvs, rings, slices);
    }

    /// <summary>A tapered tube from one point to another (neck, legs, beak), open at both ends.</summary>
    public static Mesh Tube(string name, Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int slices = 10)
    {
        var axis = to - from;
        var dir = Vector3.Normalize(axis);
        var side = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        var v = Vector3.Cross(dir, u);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= 1; r++)
        {
            var c = r == 0 ? from : to;
            float radius = r == 0 ? radiusFrom : radiusTo;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                vertices.Add(c + (u * MathF.Cos(theta) + v * MathF.Sin(theta)) * radius);
                uvs.Add(new Vector2((float)s / slices, r));
            }
        }
        return Grid(name, vertices, uvs, 1, slices);
    }

    /// <summary>
    /// A ghost's sheet: a dome over a skirt that flares towards a wavy hem, standing on its hem at
    /// height 0 with the top at <paramref name="height"/>.
    /// </summary>
    public static Mesh GhostSheet(string name, float radius, float height, int waves = 6, int rings = 14, int slices = 24)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        float skirt = height - radius;
        for (int r = 0; r <= rings; r++)
        {
            float f = (float)r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                float ringRadius;
                float y;
                if (f <= 0.5f)
                {
                    // The dome: a quarter circle from the crown down to the shoulders.
                    float phi = MathF.PI * f;
                    ringRadius = radius * MathF.Sin(phi);
                    y = skirt + radius * MathF.Cos(phi);
                }
                else
                {
                    float g = (f - 0.5f) * 2f;
                    ringRadius = radius * (1f + 0.25f * g * g);
                    y = skirt * (1f - g);
                    if (r == rings) y += 0.12f * radius * MathF.Sin(theta * waves);
                }
                vertices.Add(new Vector3(ringRadius * MathF.Cos(theta), y, ringRadius * MathF.Sin(theta)));
                uvs.Add(new Vector2((float)s / slices, f));
            }
        }
        return Grid(name, vertices, uvs, rings, slices);
    }

    private static Mesh Grid(string name, List<Vector3> vertices, List<Vector2> uvs, int rows, int columns)
    {
        var triangles = new List<int>();
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < columns; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Uvs = uvs.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
