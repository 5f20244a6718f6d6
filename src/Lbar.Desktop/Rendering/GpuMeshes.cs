using System.Numerics;
using Raylib_cs;
using EngineMesh = Lbar.Engine.Rendering.Mesh;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes: a vertex array each, uploaded on first use and again only when
/// the mesh's version changes, with the bounding sphere the renderer culls by. Meshes not drawn for a
/// while are released, so meshes the app dropped do not pile up; the host's own big static meshes (the
/// simulated camera's venue) are kept however long they go undrawn, as uploading them again would cost a
/// frame, until they are released by name.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>Attribute slots, shared with <see cref="LitShader"/>.</summary>
    public const int PositionSlot = 0;
    public const int TexCoordSlot = 1;
    public const int NormalSlot = 2;
    public const int ColorSlot = 3;

    private const long UnusedFramesBeforeRelease = 600;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Dictionary<EngineMesh, GpuMesh> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> released = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>
    /// The mesh on the GPU, uploaded now if it is new or changed; null for a mesh with no whole triangle.
    /// A mesh got with <paramref name="keep"/> stays on the GPU until <see cref="Release"/>.
    /// </summary>
    public GpuMesh? Get(EngineMesh mesh, bool keep = false)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new GpuMesh();
            entries.Add(mesh, e);
            Upload(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            Unload(e);
            Upload(mesh, e);
        }
        e.LastUsed = frame;
        e.Kept |= keep;
        return e.Count > 0 ? e : null;
    }

    /// <summary>Frees a mesh's GPU copy now (it is uploaded again if it is drawn again).</summary>
    public void Release(EngineMesh mesh)
    {
        if (entries.Remove(mesh, out var e)) Unload(e);
    }

    /// <summary>Called once a frame: counts frames and releases meshes that were not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (m, e) in entries)
        {
            if (!e.Kept && frame - e.LastUsed > UnusedFramesBeforeRelease) released.Add(m);
        }
        foreach (var m in released)
        {
            Unload(entries[m]);
            entries.Remove(m);
        }
        released.Clear();
    }

    private static void Upload(EngineMesh mesh, GpuMesh e)
    {
        e.Version = mesh.Version;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        // Only whole triangles whose three corners exist are drawn.
        int whole = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if ((uint)tris[i] < (uint)verts.Length && (uint)tris[i + 1] < (uint)verts.Length && (uint)tris[i + 2] < (uint)verts.Length) whole++;
        }
        if (whole == 0)
        {
            e.Count = 0;
            return;
        }
        (e.Centre, e.Radius) = Sphere(mesh);
        e.Winding = Winding(verts, tris);

        // Up to 65 536 corners the triangles index shared vertices (raylib draws 16-bit indices); a larger
        // mesh is sent with every triangle's corners written out.
        bool indexed = verts.Length <= ushort.MaxValue + 1;
        int vertexCount = indexed ? verts.Length : whole * 3;
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new uint[vertexCount];
        var indices = indexed ? new ushort[whole * 3] : [];
        bool hasNormals = mesh.Normals.Length == verts.Length;
        bool hasUvs = mesh.Uvs.Length == verts.Length;
        bool hasColors = mesh.Colors.Length == verts.Length;

        void Corner(int target, int v)
        {
            positions[target] = verts[v];
            if (hasNormals) normals[target] = mesh.Normals[v];
            if (hasUvs) uvs[target] = mesh.Uvs[v];
            colors[target] = hasColors ? Packed(mesh.Colors[v]) : 0xFFFFFFFFu;
        }

        if (indexed)
        {
            for (int v = 0; v < verts.Length; v++) Corner(v, v);
        }
        int next = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (indexed)
            {
                indices[next++] = (ushort)a;
                indices[next++] = (ushort)b;
                indices[next++] = (ushort)c;
            }
            else
            {
                Corner(next++, a);
                Corner(next++, b);
                Corner(next++, c);
            }
        }

        e.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(e.Vao);
        e.PositionBuffer = Buffer(positions, PositionSlot, 3, GlFloat, normalized: false);
        e.TexCoordBuffer = Buffer(uvs, TexCoordSlot, 2, GlFloat, normalized: false);
        e.NormalBuffer = Buffer(normals, NormalSlot, 3, GlFloat, normalized: false);
        e.ColorBuffer = Buffer(colors, ColorSlot, 4, GlUnsignedByte, normalized: true);
        if (indexed)
        {
            fixed (ushort* p = indices) e.IndexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        e.Indexed = indexed;
        e.Count = whole * 3;
    }

    private static uint Buffer<T>(T[] data, int slot, int components, int type, bool normalized)
        where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute((uint)slot, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)slot);
        return id;
    }

    /// <summary>
    /// For a closed surface (every edge between corners at the same places shared by exactly two triangles
    /// running it opposite ways), the sign of its enclosed volume, which says which way round its outside
    /// faces go; 0 for an open or inconsistent one. Content is wound both ways, so this, not a convention,
    /// decides which faces are the back ones; an open mesh is drawn from both sides.
    /// </summary>
    private static int Winding(Vector3[] verts, int[] tris)
    {
        var places = new Dictionary<Vector3, int>();
        var weld = new int[verts.Length];
        for (int v = 0; v < verts.Length; v++)
        {
            if (!places.TryGetValue(verts[v], out int id))
            {
                id = places.Count;
                places.Add(verts[v], id);
            }
            weld[v] = id;
        }
        var edges = new Dictionary<(int From, int To), int>();
        double volume = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            int wa = weld[a], wb = weld[b], wc = weld[c];
            if (wa == wb || wb == wc || wa == wc) continue;
            foreach (var edge in (ReadOnlySpan<(int, int)>)[(wa, wb), (wb, wc), (wc, wa)])
            {
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
            volume += Vector3.Dot(verts[a], Vector3.Cross(verts[b], verts[c]));
        }
        if (edges.Count == 0) return 0;
        foreach (var ((from, to), n) in edges)
        {
            if (n != 1 || edges.GetValueOrDefault((to, from)) != 1) return 0;
        }
        return volume > 1e-9 ? 1 : volume < -1e-9 ? -1 : 0;
    }

    /// <summary>RGBA bytes in memory order, as the colour attribute reads them.</summary>
    private static uint Packed(Lbar.Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return BitConverter.IsLittleEndian
            ? (uint)(r | g << 8 | b << 16 | a << 24)
            : (uint)(a | b << 8 | g << 16 | r << 24);
    }

    /// <summary>The sphere round the mesh's box: not the smallest, but cheap and always holding every vertex.</summary>
    private static (Vector3 Centre, float Radius) Sphere(EngineMesh mesh)
    {
        var (min, max) = mesh.Bounds();
        var centre = (min + max) / 2;
        float radius = 0;
        foreach (var v in mesh.Vertices) radius = MathF.Max(radius, Vector3.DistanceSquared(v, centre));
        return (centre, MathF.Sqrt(radius));
    }

    private static void Unload(GpuMesh e)
    {
        if (e.Vao != 0) Rlgl.UnloadVertexArray(e.Vao);
        foreach (var id in (ReadOnlySpan<uint>)[e.PositionBuffer, e.TexCoordBuffer, e.NormalBuffer, e.ColorBuffer, e.IndexBuffer])
        {
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        }
        e.Vao = e.PositionBuffer = e.TexCoordBuffer = e.NormalBuffer = e.ColorBuffer = e.IndexBuffer = 0;
        e.Count = 0;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
