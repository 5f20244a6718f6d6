using Lbar.Engine.Platform;

namespace Lbar.Desktop.Camera;

/// <summary>
/// Makes the camera list from the --camera value: "sim" (or nothing) puts the simulated camera first,
/// "test" ffmpeg's moving test picture, "/dev/videoN" that webcam, and any other value a video file.
/// The chosen source comes first, then the webcams present under /dev and the simulated camera, each once.
/// </summary>
public static class CameraSources
{
    public const string Simulated = "sim";
    public const string Test = "test";

    /// <summary>The name the test picture is listed under.</summary>
    public const string TestDeviceName = "ffmpeg test source";

    /// <exception cref="CameraSourceException">The value names a webcam or file that is not there.</exception>
    public static DesktopCameraDevices Create(string? cameraOption, ILog log, ICameraDevices? simulated = null, string deviceFolder = "/dev")
    {
        ArgumentNullException.ThrowIfNull(log);
        string option = string.IsNullOrWhiteSpace(cameraOption) ? Simulated : cameraOption.Trim();
        var devices = new List<CameraDeviceInfo>();
        var inputs = new Dictionary<string, FfmpegInput>(StringComparer.Ordinal);
        var webcams = Webcams(deviceFolder);

        void Add(string name, FfmpegInput input)
        {
            if (inputs.ContainsKey(name)) return;
            inputs[name] = input;
            devices.Add(new CameraDeviceInfo(name, IsFrontFacing: false));
        }

        void AddSimulated()
        {
            if (simulated is null) return;
            foreach (var d in simulated.Devices)
            {
                if (devices.TrueForAll(x => x.Name != d.Name)) devices.Add(d);
            }
        }

        if (option == Simulated)
        {
            if (simulated is null) log.Write("camera: the simulated camera is not available here; listing the webcams present");
            AddSimulated();
        }
        else if (option == Test)
        {
            Add(TestDeviceName, FfmpegInput.TestSource);
        }
        else if (option.StartsWith("/dev/video", StringComparison.Ordinal) || option.StartsWith(deviceFolder + "/video", StringComparison.Ordinal))
        {
            if (!File.Exists(option)) throw new CameraSourceException($"--camera {option}: there is no such webcam; present: {(webcams.Count == 0 ? "none" : string.Join(", ", webcams))}");
            Add(option, new FfmpegInput(FfmpegInputKind.Webcam, option));
        }
        else
        {
            string path = Path.GetFullPath(option);
            if (!File.Exists(path)) throw new CameraSourceException($"--camera {option}: no such video file (expected sim, test, /dev/videoN or a video file)");
            Add(path, new FfmpegInput(FfmpegInputKind.File, path));
        }
        foreach (var w in webcams) Add(w, new FfmpegInput(FfmpegInputKind.Webcam, w));
        AddSimulated();
        return new DesktopCameraDevices(devices, inputs, simulated, log);
    }

    /// <summary>
    /// The capture nodes under the device folder, in number order. A webcam often has a second node for
    /// metadata; video4linux numbers a device's capture node 0, so nodes whose index says otherwise are left out.
    /// </summary>
    public static IReadOnlyList<string> Webcams(string deviceFolder = "/dev")
    {
        if (!Directory.Exists(deviceFolder)) return [];
        var found = new List<(int Number, string Path)>();
        foreach (var path in Directory.EnumerateFileSystemEntries(deviceFolder, "video*"))
        {
            string name = Path.GetFileName(path);
            if (!int.TryParse(name.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) continue;
            string index = Path.Combine("/sys/class/video4linux", name, "index");
            if (deviceFolder == "/dev" && File.Exists(index) && File.ReadAllText(index).Trim() != "0") continue;
            found.Add((n, path));
        }
        return [.. found.OrderBy(f => f.Number).Select(f => f.Path)];
    }
}
