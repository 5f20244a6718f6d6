using Lbar.Engine.Objects;
using Lbar.Engine.Rendering;

namespace Lbar.Core;

/// <summary>Turns its object's mesh inside out, so that a picture mapped on it is seen from the other side.</summary>
public sealed class FlipTexture : Behaviour
{
    public override void OnCreate()
    {
        var renderer = Object.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } shared) return;
        // The mesh may be shared with other objects (a template's copies); only this one is to turn over.
        var mesh = new Mesh
        {
            Name = shared.Name,
            Vertices = [.. shared.Vertices],
            Normals = [.. shared.Normals],
            Uvs = [.. shared.Uvs],
            Colors = [.. shared.Colors],
            Triangles = [.. shared.Triangles.Reverse()],
        };
        mesh.MarkChanged();
        renderer.Mesh = mesh;
    }
}
