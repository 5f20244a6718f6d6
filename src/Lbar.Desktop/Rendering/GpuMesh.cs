using System.Numerics;

namespace Lbar.Desktop.Rendering;

/// <summary>One mesh on the GPU: its vertex array, how many corners to draw, and its bounding sphere in the mesh's own space.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint PositionBuffer;
    public uint TexCoordBuffer;
    public uint NormalBuffer;
    public uint ColorBuffer;
    public uint IndexBuffer;
    public bool Indexed;
    public int Count;
    public Vector3 Centre;
    public float Radius;

    /// <summary>Which way round a closed mesh's outside faces go (the sign of its volume); 0 when it is open and shows both sides.</summary>
    public int Winding;
    public int Version;
    public long LastUsed;

    /// <summary>Stays on the GPU however long it goes undrawn.</summary>
    public bool Kept;
}
