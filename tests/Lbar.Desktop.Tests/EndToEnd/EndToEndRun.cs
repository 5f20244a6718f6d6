using System.Diagnostics;
using Lbar.Engine.Files;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>
/// One data folder (a fresh install) through which the scenarios under scenarios/ are played in a window,
/// as a person at the desktop would: each scenario is a run of the program of its own, so a second one on
/// the same folder is the program started again. Screenshots land in the folder's "shots".
/// </summary>
internal sealed class EndToEndRun : IDisposable
{
    /// <summary>Small enough to draw quickly under a software renderer, tall like a phone.</summary>
    public const int WindowWidth = 360;
    public const int WindowHeight = 640;

    private readonly TempFolder folder;

    public EndToEndRun(string name, int windowWidth = WindowWidth, int windowHeight = WindowHeight)
    {
        Window = (windowWidth, windowHeight);
        folder = new TempFolder(name);
        DataDir = folder.File("data");
        Shots = folder.File("shots");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Shots);
    }

    public string DataDir { get; }

    /// <summary>The size of the window the scenarios play in.</summary>
    public (int Width, int Height) Window { get; }

    public string Shots { get; }

    /// <summary>Runs answer no permission prompt unless this is switched off, as a person would see them on a fresh install.</summary>
    public bool GrantPermissions { get; init; } = true;

    public static string ScenarioFile(string name) => Path.Combine(AppContext.BaseDirectory, "scenarios", name);

    /// <summary>Plays a scenario; every step must pass. The program's whole output is the failure message otherwise.</summary>
    public LbarProgram.Result Play(string scenario, params string[] extra) => PlayFile(ScenarioFile(scenario), extra);

    /// <summary>Plays the steps of a scenario written here, as <see cref="Play"/> does a packaged one.</summary>
    public LbarProgram.Result PlayText(string name, string steps, params string[] extra)
    {
        var file = Path.Combine(Shots, name + ".lbar");
        File.WriteAllText(file, steps);
        return PlayFile(file, extra);
    }

    private LbarProgram.Result PlayFile(string scenarioFile, string[] extra)
    {
        var args = new List<string>
        {
            "--data-dir", DataDir, "--window", $"{Window.Width}x{Window.Height}",
            "--script", scenarioFile,
        };
        if (GrantPermissions) args.Add("--grant-permissions");
        args.AddRange(extra);
        var result = LbarProgram.RunInWindowIn(Shots, [.. args]);
        // xvfb-run -a picks its display by looking for a free number, which a server started at the same
        // moment elsewhere can take first; that is the machine's race, not the program's, so try again.
        for (int retry = 0; retry < 2 && result.ExitCode != 0 && result.Error.Contains("Failed to open display", StringComparison.Ordinal); retry++)
        {
            result = LbarProgram.RunInWindowIn(Shots, [.. args]);
        }
        var last = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim() ?? "";
        Assert.True(result.ExitCode == 0 && last.StartsWith("scenario: ", StringComparison.Ordinal) && last.EndsWith(" passed, 0 failed", StringComparison.Ordinal),
            $"{Path.GetFileName(scenarioFile)} did not pass:\n{result}");
        return result;
    }

    public string Shot(string name) => Path.Combine(Shots, name);

    /// <summary>A PNG as the engine reads it.</summary>
    public static Texture ReadPng(string path) =>
        new ManagedPngCodec().Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is no readable PNG");

    /// <summary>ImageMagick's view of a picture: format, width, height, channels and bit depth.</summary>
    public static string Identify(string path)
    {
        using var identify = Process.Start(new ProcessStartInfo("identify", ["-format", "%m %w %h %[channels] %z", path]) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException("identify (ImageMagick) did not start");
        string output = identify.StandardOutput.ReadToEnd();
        identify.WaitForExit();
        Assert.True(identify.ExitCode == 0, $"identify could not read {path}: {identify.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    public void Dispose() => folder.Dispose();
}
