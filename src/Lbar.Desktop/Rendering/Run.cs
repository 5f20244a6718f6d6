namespace Lbar.Desktop.Rendering;

/// <summary>
/// One instanced draw: a mesh with a texture, lit or not, with the faces to leave out (<see cref="Faces"/>),
/// for a stretch of the frame's instances.
/// </summary>
internal readonly record struct Run(GpuMesh Mesh, uint Texture, bool Lit, Faces Cull, int First, int Count);
