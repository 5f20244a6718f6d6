using System.Diagnostics;

namespace Lbar.Desktop.Tests;

/// <summary>Runs the lbar program as a separate process, under Xvfb when it opens a window.</summary>
internal static class LbarProgram
{
    private static readonly Lazy<string?> XvfbPath = new(() => FindOnPath("Xvfb"));
    private static readonly Lazy<string> Display = new(StartServer);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? MissingXvfb => XvfbPath.Value is null ? "Xvfb is not installed (Debian package xvfb); the window tests need it." : null;

    /// <summary>
    /// Why the tests that open raylib's window in the test process itself cannot run here, or null when they
    /// can: raylib ends the process when GLFW finds no display, so a run without one must not get that far.
    /// </summary>
    public static string? MissingDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "no X display; run under xvfb-run" : null;

    /// <summary>Why the window tests that act as a person at the window cannot run here, or null when they can.</summary>
    public static string? MissingXdotool => MissingXvfb ?? (FindOnPath("xdotool") is null ? "xdotool is not installed (Debian package xdotool); the tests that click and type in the window need it." : null);

    /// <summary>
    /// Runs xdotool on an X server; its output. Presses and releases are held apart by the caller, since
    /// raylib sees only the state of each frame.
    /// </summary>
    public static string Xdotool(string display, params string[] args)
    {
        if (MissingXdotool is { } missing) throw new InvalidOperationException(missing);
        var result = Run("xdotool", [.. args], environment: new Dictionary<string, string?> { ["DISPLAY"] = display });
        if (result.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {result}");
        return result.Output;
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Lbar.Desktop.dll");

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>
    /// How long a run may take before it counts as hung. The longest scenario (eight ghosts walked to and
    /// photographed) takes a minute alone on a slow machine with two renderer threads, and twice that beside
    /// the rest of the suite; this only catches a run that would never end.
    /// </summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>The program with these arguments, in a window on a private X server; at most <see cref="RunLimit"/>.</summary>
    public static Result RunInWindow(params string[] args) => RunInWindowIn(null, args);

    /// <summary>As <see cref="RunInWindow"/>, in a working folder of its own.</summary>
    public static Result RunInWindowIn(string? workingDirectory, params string[] args)
    {
        if (MissingXvfb is { } missing) throw new InvalidOperationException(missing);
        var all = new List<string> { ProgramPath };
        all.AddRange(args);
        return Run("dotnet", all, workingDirectory, new Dictionary<string, string?> { ["DISPLAY"] = Display.Value });
    }

    /// <summary>The program started in a window, its output to be read as it comes; the caller ends it.</summary>
    public static Process StartInWindow(string workingDirectory, params string[] args) => StartInWindowOn(Display.Value, workingDirectory, args);

    /// <summary>As <see cref="StartInWindow"/>, on the X server of that display.</summary>
    public static Process StartInWindowOn(string display, string workingDirectory, params string[] args)
    {
        if (MissingXvfb is { } missing) throw new InvalidOperationException(missing);
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["LP_NUM_THREADS"] = "2";
        info.Environment["DISPLAY"] = display;
        return Process.Start(info) ?? throw new InvalidOperationException("lbar did not start");
    }

    /// <summary>
    /// One X server for all window tests of this run. Xvfb picks a free display itself (-displayfd), which
    /// xvfb-run -a does not do safely when several test runs start servers at once.
    /// </summary>
    private static string StartServer()
    {
        var (server, display) = StartXvfb(terminate: true);
        keepAlive = XClient.XOpenDisplay(display);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                server.Kill();
            }
            catch (InvalidOperationException)
            {
                // It has already gone.
            }
        };
        return display;
    }

    /// <summary>
    /// A new Xvfb on a display it picks itself (or on display number <paramref name="display"/>), once it takes
    /// connections; with <paramref name="terminate"/> it ends when its last client leaves.
    /// </summary>
    public static (Process Server, string Display) StartXvfb(bool terminate, int? display = null)
    {
        if (MissingXvfb is { } missing) throw new InvalidOperationException(missing);
        var info = new ProcessStartInfo(XvfbPath.Value!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Big enough for a full-HD window either way round. -terminate: the shared server ends when its last
        // client leaves; this test process stays connected until it exits, however it exits, so no server
        // outlives the run.
        var args = new List<string> { "-displayfd", "1", "-screen", "0", "1920x1920x24", "-nolisten", "tcp" };
        if (display is { } n) args.Insert(0, ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (terminate) args.Add("-terminate");
        foreach (var a in args) info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The display number comes once the server takes connections.
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        return (server, ":" + number.Trim());
    }

    private static IntPtr keepAlive;


    /// <summary>The program with these arguments where it exits before opening a window.</summary>
    public static Result RunWithoutWindow(params string[] args) => RunWithoutWindow(null, args);

    /// <summary>As <see cref="RunWithoutWindow(string[])"/> with some environment variables changed.</summary>
    public static Result RunWithoutWindow(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var all = new List<string> { ProgramPath };
        all.AddRange(args);
        return Run("dotnet", all, environment: environment);
    }

    private static Result Run(string file, List<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // llvmpipe would take every core; two keep parallel test runs from starving each other.
        info.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) info.Environment[name] = value;
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"lbar did not finish within {RunLimit.TotalMinutes:0} minutes: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
