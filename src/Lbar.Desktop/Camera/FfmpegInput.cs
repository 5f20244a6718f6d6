using System.Globalization;

namespace Lbar.Desktop.Camera;

/// <summary>What ffmpeg reads for a desktop camera: a V4L2 webcam, a video file, or its own test picture.</summary>
public sealed record FfmpegInput(FfmpegInputKind Kind, string Path)
{
    public static FfmpegInput TestSource { get; } = new(FfmpegInputKind.TestSource, "");

    /// <summary>ffmpeg's input arguments for a picture of about the requested size and rate.</summary>
    public IReadOnlyList<string> InputArguments(int width, int height, int fps) => Kind switch
    {
        FfmpegInputKind.TestSource => ["-re", "-f", "lavfi", "-i", $"testsrc2=size={width.ToString(CultureInfo.InvariantCulture)}x{height.ToString(CultureInfo.InvariantCulture)}:rate={fps.ToString(CultureInfo.InvariantCulture)}"],
        // A recorded walk plays at its own pace and starts again at its end, like a camera that never stops.
        FfmpegInputKind.File => ["-re", "-stream_loop", "-1", "-i", Path],
        _ => ["-f", "v4l2", "-i", Path],
    };

    /// <summary>
    /// Output filter: the test picture comes at the requested size already; webcams and files keep their shape
    /// and are shrunk to fit the requested box (never enlarged), as a phone camera picks its nearest supported size.
    /// </summary>
    public IReadOnlyList<string> FilterArguments(int width, int height)
    {
        if (Kind == FfmpegInputKind.TestSource) return [];
        int box = Math.Max(width, height);
        string b = box.ToString(CultureInfo.InvariantCulture);
        return ["-vf", $"scale=w=min({b}\\,iw):h=min({b}\\,ih):force_original_aspect_ratio=decrease:force_divisible_by=2"];
    }
}
