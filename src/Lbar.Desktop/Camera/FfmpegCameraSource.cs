using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Lbar.Desktop.Location;
using Lbar.Engine.Platform;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Camera;

/// <summary>
/// A camera picture decoded by ffmpeg into raw rgba frames on its standard output, the layout the GPU keeps,
/// so the driver copies a frame as it is instead of converting it on the frame thread. A thread of its own
/// reads the frames into a ring of three buffers; the newest waits there until the main thread swaps it into
/// the texture between frames, and a frame the app had no time to take is dropped, never queued, so the
/// picture stays live.
/// ffmpeg runs only while the source plays, so a webcam is open only then. When ffmpeg cannot start or stops
/// (a webcam unplugged, a file that is not a video) the log says so once, the picture goes back to the
/// 16-pixel waiting state and the source tries again in the background.
/// </summary>
public sealed partial class FfmpegCameraSource : ICameraSource, IDisposable
{
    /// <summary>The size a phone camera reports before its first real frame.</summary>
    public const int WaitingSize = 16;

    private readonly FfmpegInput input;
    private readonly int requestedWidth;
    private readonly int requestedHeight;
    private readonly int requestedFps;
    private readonly ProblemLog problems;
    private readonly Action<FfmpegCameraSource, bool> playingChanged;
    /// <summary>The picture layout ffmpeg is asked for and the texture holds.</summary>
    internal const TextureFormat PictureFormat = TextureFormat.Rgba32;

    private volatile Reader? reader;
    private volatile string? failure;
    private long droppedFrames;
    private long decodedFrames;
    private long deliveredFrames;

    internal FfmpegCameraSource(string deviceName, FfmpegInput input, int requestedWidth, int requestedHeight, int requestedFps, ILog log, Action<FfmpegCameraSource, bool> playingChanged)
    {
        DeviceName = deviceName;
        this.input = input;
        this.requestedWidth = Math.Max(WaitingSize, requestedWidth);
        this.requestedHeight = Math.Max(WaitingSize, requestedHeight);
        this.requestedFps = Math.Clamp(requestedFps, 1, 240);
        problems = new ProblemLog(log, $"camera {deviceName}");
        this.playingChanged = playingChanged;
    }

    public string DeviceName { get; }

    /// <summary>The ffmpeg program to run; a test points it elsewhere to see a missing ffmpeg handled.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>Pause before the first retry after ffmpeg stopped; it doubles up to ten times as long.</summary>
    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Times ffmpeg was started for this source.</summary>
    public int Runs => Volatile.Read(ref runs);

    private int runs;

    public bool IsPlaying { get; private set; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>Desktop pictures come upright.</summary>
    public int VideoRotationAngle => 0;

    public bool VideoVerticallyMirrored => false;

    /// <summary>Kept for the app's sake; webcams through ffmpeg take no focus point.</summary>
    public Vector2? AutoFocusPoint { get; set; }

    public Texture Texture { get; } = new(WaitingSize, WaitingSize, PictureFormat) { Name = "camera", Opaque = true };

    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>Why ffmpeg gives no picture, from its last run; cleared by the next frame and by a stop.</summary>
    public string? FailureReason => IsPlaying ? failure : null;

    /// <summary>How the picture is named to a player: a file by its name, a webcam by its device.</summary>
    private string ShortName => input.Kind == FfmpegInputKind.File ? Path.GetFileName(DeviceName) : DeviceName;

    /// <summary>Frames ffmpeg has delivered to the reader so far.</summary>
    public long DecodedFrames => Interlocked.Read(ref decodedFrames);

    /// <summary>Frames swapped into the texture so far.</summary>
    public long DeliveredFrames => deliveredFrames;

    /// <summary>When the reader took each of the last frames, in <see cref="Stopwatch"/> seconds; for rate checks.</summary>
    public IReadOnlyList<double> RecentFrameTimes
    {
        get
        {
            lock (frameTimes) return [.. frameTimes];
        }
    }

    private readonly Queue<double> frameTimes = new();

    public void Play()
    {
        if (IsPlaying) return;
        failure = null;
        IsPlaying = true;
        playingChanged(this, true);
        // A reader of its own each time: one stopped a moment ago may still be finishing its last frame.
        var r = new Reader();
        reader = r;
        new Thread(() => Run(r)) { IsBackground = true, Name = "camera reader" }.Start();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        playingChanged(this, false);
        var r = reader;
        reader = null;
        r?.Stop.Cancel();
        problems.Flush();
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Main thread, between frames: swaps the newest decoded frame into the texture. True when the picture changed.
    /// </summary>
    public bool DeliverFrame()
    {
        problems.Flush();
        if (reader is not { } r) return false;
        if (r.Lost)
        {
            r.Lost = false;
            // A frame left from the run that ended is not shown after the waiting state.
            r.Ring?.Take();
            Texture.Reinitialize(WaitingSize, WaitingSize, PictureFormat);
            return true;
        }
        if (r.Ring is not { } ring || ring.Take() is not { } pixels) return false;
        if (Texture.Width != ring.Width || Texture.Height != ring.Height || Texture.Format != PictureFormat)
        {
            Texture.Reinitialize(ring.Width, ring.Height, PictureFormat, pixels);
        }
        else
        {
            Texture.SwapPixels(pixels);
        }
        deliveredFrames++;
        return true;
    }

    private void Run(Reader r)
    {
        var token = r.Stop.Token;
        var delay = FirstRetryDelay;
        while (!token.IsCancellationRequested)
        {
            bool gotFrames = RunFfmpegOnce(r, token);
            if (token.IsCancellationRequested) return;
            r.Lost = true;
            delay = gotFrames ? FirstRetryDelay : TimeSpan.FromTicks(Math.Min(FirstRetryDelay.Ticks * 10, delay.Ticks * 2));
            if (token.WaitHandle.WaitOne(delay)) return;
        }
    }

    private ProcessStartInfo StartInfo()
    {
        var psi = new ProcessStartInfo(FfmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info"]) psi.ArgumentList.Add(a);
        foreach (var a in input.InputArguments(requestedWidth, requestedHeight, requestedFps)) psi.ArgumentList.Add(a);
        foreach (var a in (string[])["-an", "-sn"]) psi.ArgumentList.Add(a);
        foreach (var a in input.FilterArguments(requestedWidth, requestedHeight)) psi.ArgumentList.Add(a);
        foreach (var a in (string[])["-f", "rawvideo", "-pix_fmt", "rgba", "-"]) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>One ffmpeg run until it ends or the source stops; true when it delivered a frame.</summary>
    private bool RunFfmpegOnce(Reader r, CancellationToken token)
    {
        Process process;
        Interlocked.Increment(ref runs);
        try
        {
            process = Process.Start(StartInfo()) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            failure = $"no picture from {ShortName}: ffmpeg cannot start ({e.Message})";
            problems.Report("start", $"camera {DeviceName}: cannot start ffmpeg ({e.Message}); no picture, waiting");
            return false;
        }
        using (process)
        using (token.Register(() => Kill(process)))
        {
            var errors = new Queue<string>();
            var size = new TaskCompletionSource<(int Width, int Height)?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var stderr = Task.Run(async () =>
            {
                bool inOutput = false;
                while (await process.StandardError.ReadLineAsync(CancellationToken.None).ConfigureAwait(false) is { } line)
                {
                    lock (errors)
                    {
                        errors.Enqueue(line.Trim());
                        if (errors.Count > 4) errors.Dequeue();
                    }
                    if (line.StartsWith("Output #0", StringComparison.Ordinal)) inOutput = true;
                    if (inOutput && line.Contains("Video: rawvideo", StringComparison.Ordinal) && OutputSize().Match(line) is { Success: true } m)
                    {
                        size.TrySetResult((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
                    }
                }
                size.TrySetResult(null);
            }, CancellationToken.None);

            bool gotFrames = false;
            try
            {
                var known = size.Task.WaitAsync(token).GetAwaiter().GetResult();
                if (known is var (w, h) && w > 0 && h > 0)
                {
                    gotFrames = ReadFrames(r, process.StandardOutput.BaseStream, w, h, token);
                }
            }
            catch (OperationCanceledException)
            {
                return gotFrames;
            }
            catch (IOException)
            {
                // The pipe broke because ffmpeg died; the lines below say why.
            }
            Kill(process);
            stderr.GetAwaiter().GetResult();
            if (!token.IsCancellationRequested)
            {
                string why;
                // ffmpeg's closing words are generic; the line before them names the fault.
                lock (errors) why = errors.LastOrDefault(l => l.Length > 0 && !l.StartsWith("Conversion failed", StringComparison.Ordinal) && !l.StartsWith("Exiting normally", StringComparison.Ordinal)) ?? "no message";
                failure = $"no picture from {ShortName}: {Shorten(Unquoted(why))}";
                problems.Report("ended", $"camera {DeviceName}: ffmpeg stopped ({Shorten(why)}); waiting for a picture");
            }
            return gotFrames;
        }
    }

    private bool ReadFrames(Reader r, Stream stdout, int width, int height, CancellationToken token)
    {
        // The same three buffers serve every frame of every run at this size.
        var ring = r.Ring;
        if (ring is null || ring.Width != width || ring.Height != height)
        {
            ring = new CameraFrameRing(width, height, Texture.BytesPerPixelOf(PictureFormat));
            r.Ring = ring;
        }
        int bytes = ring.FrameBytes;
        bool any = false;
        while (!token.IsCancellationRequested)
        {
            // Stopping kills ffmpeg, which ends this read.
            int read = stdout.ReadAtLeast(ring.Back.AsSpan(0, bytes), bytes, throwOnEndOfStream: false);
            if (read < bytes) return any;
            if (!any && (Interlocked.Read(ref decodedFrames) == 0 || problems.HasTold("ended") || problems.HasTold("start")))
            {
                problems.Recovered();
                problems.Tell($"camera {DeviceName}: picture {width.ToString(CultureInfo.InvariantCulture)}×{height.ToString(CultureInfo.InvariantCulture)}");
            }
            any = true;
            Interlocked.Increment(ref decodedFrames);
            lock (frameTimes)
            {
                frameTimes.Enqueue(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                if (frameTimes.Count > 120) frameTimes.Dequeue();
            }
            failure = null;
            if (ring.Publish()) Interlocked.Increment(ref droppedFrames);
        }
        return any;
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own between the test and the kill.
        }
        catch (Win32Exception)
        {
            // Same race, reported by the system instead.
        }
    }

    /// <summary>ffmpeg starts its complaints with the input's full path, which the note names already.</summary>
    private string Unquoted(string why)
    {
        string prefix = input.Path + ": ";
        return input.Path.Length > 0 && why.StartsWith(prefix, StringComparison.Ordinal) ? why[prefix.Length..] : why;
    }

    private static string Shorten(string text) => text.Length > 120 ? text[..120] + "…" : text;

    [GeneratedRegex(@", (\d{1,5})x(\d{1,5})\b")]
    private static partial Regex OutputSize();

    /// <summary>One Play's reading: its stop signal, its buffers, and whether ffmpeg went away since the last frame.</summary>
    private sealed class Reader
    {
        public CancellationTokenSource Stop { get; } = new();

        public volatile CameraFrameRing? Ring;

        public volatile bool Lost;
    }
}
