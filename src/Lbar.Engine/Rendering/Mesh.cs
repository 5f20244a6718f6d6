using System.Numerics;

namespace Lbar.Engine.Rendering;

/// <summary>A triangle mesh: vertices with normals, texture coordinates and colours, and the triangle index list.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public string Name { get; set; } = "";

    public Vector3[] Vertices
    {
        get => vertices;
        set => Set(ref vertices, value);
    }

    public Vector3[] Normals
    {
        get => normals;
        set => Set(ref normals, value);
    }

    public Vector2[] Uvs
    {
        get => uvs;
        set => Set(ref uvs, value);
    }

    public Color[] Colors
    {
        get => colors;
        set => Set(ref colors, value);
    }

    /// <summary>Three indices per triangle, counter-clockwise seen from outside in this left-handed scene.</summary>
    public int[] Triangles
    {
        get => triangles;
        set => Set(ref triangles, value);
    }

    /// <summary>
    /// Bumped whenever the mesh data changes, so the host uploads it again: by assigning an array, or by
    /// <see cref="MarkChanged"/> after writing into one in place.
    /// </summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private void Set<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        field = value;
        Version++;
    }

    /// <summary>Fills normals from the triangles (flat per face, averaged at shared vertices).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
