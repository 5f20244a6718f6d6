/*
 * Pairs a mesh with the material it is drawn with.
 */
using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    /// <summary>
    /// Takes a clone so that later material changes stay with this component; the mesh reference is
    /// kept.
    /// </summary>
    protected override void CopyCollections() => Material = Material.Clone();
}
