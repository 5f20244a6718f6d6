using System.Diagnostics;

namespace Lbar.Desktop.Tests;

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
        Ffmpeg("-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=10", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), path);

    /// <summary>Writes a short video of one colour ("0xRRGGBB"), without loss so the colour stays exact.</summary>
    public static void WriteColourClip(string path, string colour, int width, int height, double seconds) =>
        Ffmpeg("-f", "lavfi", "-i", $"color=c={colour}:s={width}x{height}:r=10", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "ffv1", "-pix_fmt", "bgr0", path);

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not write the test clip: " + err);
    }
}
