/*
 * Records a run from inside the drawing pass: each Draw hands the current world frame to Sampling,
 * which feeds a SessionRecorder writing to the file opened in the constructor. Sample times come
 * from the platform clock, whose reading at construction is the recording's time zero. Dispose has
 * to come after the last Draw, as it writes the closing wait and closes the file.
 */
using System.Globalization;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Platform;
using Lbar.Engine;
using Raylib_cs;
using Lbar.Scenes;
using Lbar.Desktop.Rendering;

namespace Lbar.Desktop.Tools;

/// <summary>
/// --record FILE: samples every frame what the device and the person did and writes it as a scenario.
/// </summary>
internal sealed class RecorderLayer : IToolLayer, IDisposable
{
    private readonly DesktopPlatform platform;
    private readonly World world;
    private readonly StreamWriter file;
    private readonly SessionRecorder recorder;
    private readonly string path;
    /// <summary>
    /// Below any frame count, so the first Draw samples even at frame 0.
    /// </summary>
    private long lastFrame = -1;

    public RecorderLayer(DesktopPlatform platform, World world, string path)
    {
        this.platform = platform;
        this.world = world;
        this.path = path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(path, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--record: cannot write \"{path}\": {e.Message}");
        }
        var o = platform.Options;
        string header = string.Create(CultureInfo.InvariantCulture,
            $"recorded by lbar --record at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC\nreplay: lbar --script {Path.GetFileName(path)}{(o.Scene is null ? "" : " --scene " + o.Scene)} --window {o.WindowWidth}x{o.WindowHeight} (same window size: taps are pixels)");
        recorder = new SessionRecorder(file, platform.Clock.Seconds, header);
    }

    public bool PartOfAppPicture => false;

    public void Draw(int windowWidth, int windowHeight)
    {
        Sample();
        float unit = Math.Clamp(windowWidth / 540f, 0.6f, 3f);
        Raylib.DrawCircle((int)(windowWidth - 16 * unit), (int)(windowHeight - 16 * unit), 6 * unit, RaylibColors.From(Palette.Recording));
    }

    private void Sample()
    {
        // A second Draw within the same world frame is skipped; sampling it again would write that
        // frame's taps, keys and typing twice.
        if (world.Time.FrameCount == lastFrame) return;
        lastFrame = world.Time.FrameCount;
        Sampling.Sample(platform, world, recorder);
    }

    public bool HandleInput(HostInput input) => false;

    public void Dispose()
    {
        // Finish writes the last wait through the writer, so it must run before the file is
        // closed.
        recorder.Finish(platform.Clock.Seconds);
        file.Dispose();
        platform.Log.Write($"Recorded {recorder.Lines} steps to {path}");
    }
}
