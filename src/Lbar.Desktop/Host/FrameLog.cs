using System.Globalization;
using Lbar.Desktop.Platform;

namespace Lbar.Desktop.Host;

/// <summary>
/// One line a frame for measuring the program from outside (<c>--frame-log FILE</c>): when the frame was
/// presented, the time since the one before, the main thread's CPU over that time, the frame's own work
/// (up to its finished picture), the scene things drawn and culled, the draw calls, the pacer's wait for
/// the frame's due time and the handing over of the picture after it. Each line is flushed as it is
/// written, so a run that is stopped keeps every frame it showed.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string Header = "# unix_ms interval_ms main_cpu_ms work_ms drawn culled draw_calls wait_ms present_ms";

    private readonly StreamWriter writer;

    private FrameLog(FileStream file)
    {
        file.SetLength(0);
        writer = new StreamWriter(file) { AutoFlush = true };
        writer.WriteLine(Header);
    }

    /// <summary>The log at a plain file's path (created or emptied); null with the reason when it cannot be one.</summary>
    public static FrameLog? Open(string path, out string? problem)
    {
        try
        {
            var file = RegularFile.OpenForAppend(path, out problem);
            return file is null ? null : new FrameLog(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Write(long unixMs, double intervalMs, double mainCpuMs, double workMs, int drawn, int culled, int drawCalls, double waitMs, double presentMs) =>
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{unixMs} {intervalMs:0.000} {mainCpuMs:0.000} {workMs:0.000} {drawn} {culled} {drawCalls} {waitMs:0.000} {presentMs:0.000}"));

    public void Dispose() => writer.Dispose();
}
