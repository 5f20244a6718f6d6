using System.Runtime.InteropServices;

namespace Lbar.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer of the current target, which raylib cannot do (its clear takes the colour
/// too): the simulated camera's world uses depth among its own buildings and trees, and then must leave
/// none behind, since a camera picture never hides the AR content drawn over it.
/// </summary>
internal static partial class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;

    public static void Clear() => GlClear(DepthBufferBit);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
