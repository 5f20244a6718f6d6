using Lbar.Engine.Platform;

namespace Lbar.Desktop.Camera;

/// <summary>
/// The desktop's cameras: the one chosen with --camera first (the app takes the first as its back camera),
/// then the webcams present and the simulated camera. Sources play through ffmpeg, except the simulated
/// camera's, which come from the devices the host gave for it. The host calls <see cref="DeliverFrames"/>
/// once between frames so new pictures reach their textures on the main thread.
/// </summary>
public sealed class DesktopCameraDevices : ICameraDevices, IDisposable
{
    private readonly Dictionary<string, FfmpegInput> inputs;
    private readonly ICameraDevices? simulated;
    private readonly ILog log;
    private readonly List<FfmpegCameraSource> playing = [];

    internal DesktopCameraDevices(IReadOnlyList<CameraDeviceInfo> devices, Dictionary<string, FfmpegInput> inputs, ICameraDevices? simulated, ILog log)
    {
        Devices = devices;
        this.inputs = inputs;
        this.simulated = simulated;
        this.log = log;
    }

    public IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>The ffmpeg program the sources run.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>Pause before a source starts ffmpeg again after it stopped.</summary>
    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Sources playing now; they are the ones <see cref="DeliverFrames"/> serves.</summary>
    public IReadOnlyList<FfmpegCameraSource> Playing => playing;

    public ICameraSource Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (inputs.TryGetValue(deviceName, out var input))
        {
            return new FfmpegCameraSource(deviceName, input, requestedWidth, requestedHeight, requestedFps, log, PlayingChanged) { FfmpegPath = FfmpegPath, FirstRetryDelay = FirstRetryDelay };
        }
        if (simulated is not null && simulated.Devices.Any(d => d.Name == deviceName))
        {
            return simulated.Open(deviceName, requestedWidth, requestedHeight, requestedFps);
        }
        throw new ArgumentException($"There is no camera named '{deviceName}'; the list has {string.Join(", ", Devices.Select(d => d.Name))}.", nameof(deviceName));
    }

    /// <summary>Main thread, between frames: hands each playing source its newest picture. Returns how many changed.</summary>
    public int DeliverFrames()
    {
        int changed = 0;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (playing[i].DeliverFrame()) changed++;
        }
        return changed;
    }

    public void Dispose()
    {
        foreach (var s in playing.ToArray()) s.Stop();
    }

    private void PlayingChanged(FfmpegCameraSource source, bool isPlaying)
    {
        if (isPlaying) playing.Add(source);
        else playing.Remove(source);
    }
}
