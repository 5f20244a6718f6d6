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
/// A camera picture decoded by ffmpeg into raw rgb24 frames on its standard output. A background task reads
/// the frames; the newest waits in a one-frame slot until the main thread swaps it into the texture between
/// frames, and a frame the app had no time to take is dropped, never queued, so the picture stays live.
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
    private CancellationTokenSource? run;
    private CameraFrame? latest;
    private CameraFrame? spare;
    private CameraFrame? free;
    private volatile bool lost;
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

    public Texture Texture { get; } = new(WaitingSize, WaitingSize, TextureFormat.Rgb24) { Name = "camera" };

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
        var cts = new CancellationTokenSource();
        run = cts;
        _ = Task.Run(() => RunAsync(cts.Token));
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        playingChanged(this, false);
        run?.Cancel();
        run = null;
        problems.Flush();
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Main thread, between frames: swaps the newest decoded frame into the texture. True when the picture changed.
    /// </summary>
    public bool DeliverFrame()
    {
        problems.Flush();
        if (lost)
        {
            lost = false;
            Interlocked.Exchange(ref latest, null);
            Texture.Reinitialize(WaitingSize, WaitingSize, TextureFormat.Rgb24);
            return true;
        }
        var frame = Interlocked.Exchange(ref latest, null);
        if (frame is null) return false;
        if (Texture.Width != frame.Width || Texture.Height != frame.Height || Texture.Format != TextureFormat.Rgb24)
        {
            Texture.Reinitialize(frame.Width, frame.Height, TextureFormat.Rgb24);
        }
        var old = Texture.Pixels;
        Texture.SwapPixels(frame.Pixels);
        frame.Pixels = old;
        Volatile.Write(ref free, frame);
        deliveredFrames++;
        return true;
    }

    private async Task RunAsync(CancellationToken token)
    {
        var delay = FirstRetryDelay;
        while (!token.IsCancellationRequested)
        {
            bool gotFrames = await RunFfmpegOnceAsync(token).ConfigureAwait(false);
            if (token.IsCancellationRequested) return;
            lost = true;
            delay = gotFrames ? FirstRetryDelay : TimeSpan.FromTicks(Math.Min(FirstRetryDelay.Ticks * 10, delay.Ticks * 2));
            try
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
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
        foreach (var a in (string[])["-f", "rawvideo", "-pix_fmt", "rgb24", "-"]) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>One ffmpeg run until it ends or the source stops; true when it delivered a frame.</summary>
    private async Task<bool> RunFfmpegOnceAsync(CancellationToken token)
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
        await using (token.Register(() => Kill(process)))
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
                var known = await size.Task.WaitAsync(token).ConfigureAwait(false);
                if (known is var (w, h) && w > 0 && h > 0)
                {
                    gotFrames = await ReadFramesAsync(process.StandardOutput.BaseStream, w, h, token).ConfigureAwait(false);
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
            await stderr.ConfigureAwait(false);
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

    private async Task<bool> ReadFramesAsync(Stream stdout, int width, int height, CancellationToken token)
    {
        int bytes = width * height * 3;
        bool any = false;
        while (!token.IsCancellationRequested)
        {
            var frame = NextBuffer(bytes, width, height);
            int read = await stdout.ReadAtLeastAsync(frame.Pixels.AsMemory(0, bytes), bytes, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (read < bytes) return any;
            if (!any && (Interlocked.Read(ref decodedFrames) == 0 || problems.HasTold("ended") || problems.HasTold("start")))
            {
                problems.Recovered();
                problems.Tell($"camera {DeviceName}: picture {width.ToString(CultureInfo.InvariantCulture)}×{height.ToString(CultureInfo.InvariantCulture)}");
            }
            any = true;
            failure = null;
            Publish(frame);
        }
        return any;
    }

    private CameraFrame NextBuffer(int bytes, int width, int height)
    {
        var frame = Interlocked.Exchange(ref spare, null) ?? Interlocked.Exchange(ref free, null);
        if (frame is null || frame.Pixels.Length != bytes) frame = new CameraFrame(new byte[bytes], width, height);
        frame.Width = width;
        frame.Height = height;
        return frame;
    }

    private void Publish(CameraFrame frame)
    {
        Interlocked.Increment(ref decodedFrames);
        lock (frameTimes)
        {
            frameTimes.Enqueue(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            if (frameTimes.Count > 120) frameTimes.Dequeue();
        }
        var old = Interlocked.Exchange(ref latest, frame);
        if (old is not null)
        {
            Interlocked.Increment(ref droppedFrames);
            Volatile.Write(ref spare, old);
        }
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
}
