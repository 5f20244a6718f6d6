using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>
/// Collects flat-shaded triangles for the low-poly geo models. Every triangle gets its own three
/// vertices (facets show), and each convex part is wound so its faces look away from the part's
/// centre, which is the side the renderer lights. Each triangle takes the <see cref="Paint"/> of the
/// moment, so one mesh can hold many coloured parts (a whole merged scenery layer).
/// </summary>
public sealed class FlatMeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<int> triangles = [];
    private readonly List<Color> colors = [];

    public int TriangleCount => triangles.Count / 3;

    /// <summary>The colour of the triangles added from now on, when the mesh is made by <see cref="ToMesh(string)"/>.</summary>
    public Color Paint { get; set; } = Color.White;

    /// <summary>One triangle, turned if needed so its face normal points away from <paramref name="inside"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        int start = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        colors.Add(Paint);
        colors.Add(Paint);
        colors.Add(Paint);
        triangles.Add(start);
        triangles.Add(start + 1);
        triangles.Add(start + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(a, c, d, inside);
    }

    /// <summary>A box of the given size about its centre, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), centre);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), centre);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), centre);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), centre);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), centre);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), centre);
    }

    /// <summary>An ellipsoid of rings × slices facets; <paramref name="bump"/> may push each point in or out (rocks).</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int rings = 6, int slices = 8, Func<int, int, float>? bump = null)
    {
        var points = new Vector3[rings + 1, slices];
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s < slices; s++)
            {
                float azimuth = 2f * MathF.PI * s / slices;
                float k = bump is null || r == 0 || r == rings ? 1f : bump(r, s);
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                points[r, s] = centre + unit * radii * k;
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int n = (s + 1) % slices;
                if (r > 0) Triangle(points[r, s], points[r, n], points[r + 1, s], centre);
                if (r < rings - 1) Triangle(points[r, n], points[r + 1, n], points[r + 1, s], centre);
            }
        }
    }

    /// <summary>
    /// A tube from one point to another, its radius changing linearly (legs, necks, tails, posts); closed at
    /// both ends unless <paramref name="capped"/> is false (a trunk standing on the ground needs no bottom).
    /// </summary>
    public void Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int slices = 6, bool capped = true)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(axis);
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        var v = Vector3.Cross(dir, u);
        var centre = (from + to) / 2f;
        var a = new Vector3[slices];
        var b = new Vector3[slices];
        for (int s = 0; s < slices; s++)
        {
            float t = 2f * MathF.PI * s / slices;
            var offset = u * MathF.Cos(t) + v * MathF.Sin(t);
            a[s] = from + offset * radiusFrom;
            b[s] = to + offset * radiusTo;
        }
        for (int s = 0; s < slices; s++)
        {
            int n = (s + 1) % slices;
            Quad(a[s], a[n], b[n], b[s], centre);
            if (capped && radiusFrom > 0) Triangle(from, a[n], a[s], to);
            if (capped && radiusTo > 0) Triangle(to, b[s], b[n], from);
        }
    }

    /// <summary>The mesh with each triangle in the paint it was added with.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = ToMesh(name, Color.White);
        mesh.Colors = [.. colors];
        return mesh;
    }

    /// <summary>Fills an existing mesh again (so whoever holds it sees the change), each triangle in its paint.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Vertices = [.. vertices];
        mesh.Triangles = [.. triangles];
        mesh.Colors = [.. colors];
        mesh.Uvs = new Vector2[vertices.Count];
        mesh.RecalculateNormals();
    }

    public Mesh ToMesh(string name, Color color)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. vertices],
            Triangles = [.. triangles],
            Colors = [.. Enumerable.Repeat(color, vertices.Count)],
            Uvs = new Vector2[vertices.Count],
        };
        mesh.RecalculateNormals();
        return mesh;
    }
}
