using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Clears of the current target that raylib cannot make. Its own clear takes colour and depth but leaves
/// the window's stencil bits, which nothing here uses: the software renderer then rewrites every depth
/// word around its stencil byte, one pixel at a time (a quarter of its threads' work in a frame with a
/// camera picture and a few objects), where clearing depth and stencil together is a plain fill. And only
/// depth: the simulated camera's world uses depth among its own buildings and trees, and then must leave
/// none behind, since a camera picture never hides the AR content drawn over it.
/// </summary>
internal static partial class GlClear
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;

    /// <summary>Depth (and the unused stencil), keeping the colour.</summary>
    public static void Depth()
    {
        Rlgl.DrawRenderBatchActive();
        GlClearBuffers(DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Colour to <paramref name="color"/>, depth and stencil.</summary>
    public static void All(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClearBuffers(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClearBuffers(uint mask);
}
