using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Content;

/// <summary>Small procedural meshes the props are built from.</summary>
public static class PropMeshes
{
    /// <summary>A box centred on the origin, one colour, flat faces wound to be seen from outside.</summary>
    public static Mesh Box(Vector3 size, Color color, string name = "box")
    {
        var h = size / 2;
        // Each face: its outward normal, then the right and up directions of someone looking at it from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            vertices.AddRange([centre - du - dv, centre + du - dv, centre + du + dv, centre - du + dv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. Enumerable.Repeat(color, vertices.Count)],
            Triangles = [.. triangles],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>An upright quad facing south (toward a viewer standing south of it), texture the right way up.</summary>
    public static Mesh Quad(float width, float height, string name = "quad")
    {
        float w = width / 2, h = height / 2;
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        return mesh;
    }
}
