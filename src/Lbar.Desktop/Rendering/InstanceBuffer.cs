using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// The frame's per-instance data (model matrix, colour, texture offset and scale) for every draw from a
/// vertex array, gathered first and sent to the GPU in one upload; each draw then points its vertex array
/// at its own stretch of it.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;

    private Instance[] items = new Instance[256];
    private uint buffer;
    private int capacity;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="count"/> instances from the start, to be written with <see cref="Set"/>.</summary>
    public void Reserve(int count)
    {
        if (count > items.Length) Array.Resize(ref items, Math.Max(count, items.Length * 2));
        Count = Math.Max(Count, count);
    }

    public void Set(int index, in Matrix4x4 model, Vector4 color, Vector4 texture)
    {
        ref var i = ref items[index];
        i.Model = model;
        i.Color = color;
        i.Texture = texture;
    }

    public void Add(in Matrix4x4 model, Vector4 color, Vector4 texture)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        Set(Count++, model, color, texture);
    }

    /// <summary>Sends what was added to the GPU, growing the buffer when the frame needs more than before.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        int bytes = Count * sizeof(Instance);
        fixed (Instance* p = items)
        {
            if (Count > capacity)
            {
                if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
                capacity = Math.Max(Count, capacity * 2);
                buffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
            }
            Rlgl.UpdateVertexBuffer(buffer, p, bytes, 0);
        }
    }

    /// <summary>Points the bound vertex array's instance slots at the instances from <paramref name="first"/> on.</summary>
    public void Bind(int first)
    {
        Rlgl.EnableVertexBuffer(buffer);
        int stride = sizeof(Instance);
        int offset = first * stride;
        for (int row = 0; row < 4; row++) Attribute(LitShader.InstanceSlot + row, offset + row * 16, stride);
        Attribute(LitShader.InstanceSlot + 4, offset + 64, stride);
        Attribute(LitShader.InstanceSlot + 5, offset + 80, stride);
    }

    private static void Attribute(int slot, int offset, int stride)
    {
        Rlgl.SetVertexAttribute((uint)slot, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)slot);
        Rlgl.SetVertexAttributeDivisor((uint)slot, 1);
    }

    public void Dispose()
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
        capacity = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Color;
        public Vector4 Texture;
    }
}
