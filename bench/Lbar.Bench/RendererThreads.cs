using System.Diagnostics;

namespace Lbar.Bench;

/// <summary>
/// The software renderer's threads for a run of the program in its window: LP_NUM_THREADS as set, else 4,
/// the figure the window's aims are stated for (unset, llvmpipe starts a thread per processor).
/// </summary>
internal static class RendererThreads
{
    public const string Variable = "LP_NUM_THREADS";
    private const string Default = "4";

    public static string Count => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set ? set : Default;

    public static void Apply(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.Environment[Variable] = Count;
    }
}
