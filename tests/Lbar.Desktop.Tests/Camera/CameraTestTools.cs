using System.Diagnostics;

namespace Lbar.Desktop.Tests.Camera;

/// <summary>Runs only where Debian's ffmpeg is on the path, and says so when it is skipped.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (GpsdTestTools.FindOnPath("ffmpeg") is null) Skip = "ffmpeg is not installed (Debian package ffmpeg); the real camera-source tests cannot run";
    }
}

internal static class CameraTestTools
{
    /// <summary>Writes a short video with ffmpeg's test picture.</summary>
    public static void WriteClip(string path, int width, int height, double seconds) =>
        WriteClip(path, $"testsrc=size={width}x{height}:rate=10", seconds, lossless: false);

    /// <summary>Writes a short video of one colour ("0xRRGGBB"), without loss so the colour stays exact.</summary>
    public static void WriteColourClip(string path, string colour, int width, int height, double seconds) =>
        WriteClip(path, $"color=c={colour}:s={width}x{height}:r=10", seconds, lossless: true);

    /// <summary>Writes a short video of an ffmpeg filter source; lossless (in RGB) keeps its colours exact.</summary>
    public static void WriteClip(string path, string lavfiSource, double seconds, bool lossless)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        string[] codec = lossless ? ["-c:v", "ffv1", "-pix_fmt", "bgr0"] : [];
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", lavfiSource, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. codec, path])
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not write the test clip: " + err);
    }
}
