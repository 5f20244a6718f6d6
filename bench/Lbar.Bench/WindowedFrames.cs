using System.Diagnostics;
using Lbar.Desktop.Rendering;
using Lbar.Engine.Headless;
using Raylib_cs;

namespace Lbar.Bench;

/// <summary>
/// A hidden 540 × 960 window where a headless world's frames are drawn by the desktop renderer as the
/// program draws them (straight into the window), for benchmarks of drawing cost.
/// </summary>
internal sealed class WindowedFrames : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private WindowedFrames(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, title);
        IsOpen = Raylib.IsWindowReady();
        if (!IsOpen) return;
        Raylib.SetTargetFPS(0);
        Renderer = new FrameRenderer();
    }

    public bool IsOpen { get; }

    internal FrameRenderer? Renderer { get; }

    /// <summary>Opens the window, or says why it can't and returns null.</summary>
    public static WindowedFrames? Open(string title, TextWriter writer)
    {
        var frames = new WindowedFrames(title);
        if (frames.IsOpen) return frames;
        writer.WriteLine("No window could be opened (no display?): run it under xvfb-run -a.");
        frames.Dispose();
        return null;
    }

    /// <summary>
    /// One frame at 1/60 s: the engine's frame and its draw calls up to the render batch's flush (the first
    /// figure, in ms), then presenting, with the software renderer finishing the picture (the second, the whole frame).
    /// </summary>
    /// <param name="paintSimulatedCamera">Also paints the simulated camera's world over the whole picture, as a
    /// scene behind the simulated camera has it painted (the bench's world has no camera device to show).</param>
    public (double Submit, double Whole) Frame(TestWorld t, bool paintSimulatedCamera = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        long start = Stopwatch.GetTimestamp();
        t.Clock.Advance(1.0 / 60.0);
        t.World.Input.BeginFrame();
        t.World.BeginFrame();
        Raylib.BeginDrawing();
        Renderer!.Draw(t.World, Height);
        if (paintSimulatedCamera) Renderer.PaintSimulatedCamera(new Rectangle(0, 0, Width, Height));
        Rlgl.DrawRenderBatchActive();
        double submit = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        t.World.EndFrame();
        Raylib.EndDrawing();
        return (submit, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Dispose()
    {
        if (IsOpen)
        {
            Renderer?.Dispose();
        }
        Raylib.CloseWindow();
    }
}
