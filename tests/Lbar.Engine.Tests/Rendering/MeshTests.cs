/*
 * Applies one change at a time to a small triangle mesh and requires its Version to differ
 * afterwards. A new way of changing a mesh needs an entry in Changes to be covered.
 */
using System.Numerics;
using Lbar.Engine.Rendering;

namespace Lbar.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each entry pairs a label for the failure message with the change. The last writes an array
    /// element, which runs no property setter, so it has to call MarkChanged itself.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Changes => new()
    {
        { "vertices", m => m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "normals", m => m.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ] },
        { "uvs", m => m.Uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] },
        { "colours", m => m.Colors = [Color.Red, Color.Red, Color.Red] },
        { "triangles", m => m.Triangles = [0, 2, 1] },
        { "normals worked out", m => m.RecalculateNormals() },
        { "written in place", m => { m.Vertices[0] = Vector3.One; m.MarkChanged(); } },
    };

    /// <summary>The host keeps a mesh on the GPU until its version changes, so every change must move it on.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_a_mesh_gives_it_a_new_version(string what, Action<Mesh> change)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        int before = mesh.Version;

        change(mesh);

        // Any different value will do; the size and direction of the step are left open.
        Assert.True(mesh.Version != before, $"changing the {what} kept version {before}");
    }
}
