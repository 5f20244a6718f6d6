/*
 * Turns the program's argument array into a checked LaunchOptions, or into null and an exit code.
 * The static options are joined to a shared root command, together with those from ToolOptions.
 * Parse lets the library split the arguments, ends early on a syntax error or a help request, then
 * checks the values through OptionValues, the scene library and the file system. The first bad
 * value is thrown and caught at the end of Parse, so later ones go unreported.
 */
using System.CommandLine;
using Lbar.Desktop.Composition;
using Lbar.Engine.Scenes;

namespace Lbar.Desktop.Cli;

/// <summary>The options of the lbar program and their checks. A bad value is one line naming the option; the exit code is then 2.</summary>
public static class CommandLine
{
    public const int BadUsage = 2;

    /// <summary>
    /// The option fields must stay above Root: static initialisers run in textual order, and Build
    /// would otherwise add options that are still null. With no default factory here, an absent
    /// --scene reads as null, which Parse passes on unchecked.
    /// </summary>
    private static readonly Option<string?> SceneOption = new("--scene") { Description = "First scene (default: the continue screen; Start is the developer start screen)", HelpName = "NAME" };
    private static readonly Option<string> LocationOption = new("--location") { Description = "Location source: sim[:LAT,LON] (default, the walkable device at the venue), mock[:LAT,LON], phone (a phone on the local network, paired in the window), gpsd[:HOST:PORT], gpx:FILE or nmea:FILE", HelpName = "SOURCE", DefaultValueFactory = _ => "sim" };
    private static readonly Option<string> AttitudeOption = new("--attitude") { Description = "Attitude sensor: sim (default, right-drag and the arrow keys) or phone (a phone on the local network, paired in the window)", HelpName = "SOURCE", DefaultValueFactory = _ => "sim" };
    /// <summary>
    /// An int option, so the library itself turns text such as "abc" into a parse error; the
    /// allowed range is checked later by ParsePhonePort.
    /// </summary>
    private static readonly Option<int> PhonePortOption = new("--phone-port") { Description = "Port of the phone's sensor page on the local network with --location phone or --attitude phone (default 0: a free port, printed at start-up)", HelpName = "PORT", DefaultValueFactory = _ => 0 };
    private static readonly Option<bool> PhoneHttpsOption = new("--phone-https") { Description = "Serve the phone's sensor page over HTTPS with a certificate made for this run (phone browsers give the page sensors only over HTTPS)" };
    private static readonly Option<string> CameraOption = new("--camera") { Description = "Camera picture: sim (default), test, /dev/videoN or a video file", HelpName = "SOURCE", DefaultValueFactory = _ => "sim" };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Private data folder (default $XDG_DATA_HOME/lbar or ~/.local/share/lbar)", HelpName = "DIR" };
    private static readonly Option<string?> ContentOption = new("--content") { Description = "Content folder searched before the built-in resources", HelpName = "DIR" };
    private static readonly Option<bool> WatchOption = new("--watch") { Description = "Take changes to the --content folder (marker list, pictures, models) into the running program within a second (the default with --content)" };
    private static readonly Option<bool> NoWatchOption = new("--no-watch") { Description = "Read the --content folder at start only" };
    private static readonly Option<string> WindowOption = new("--window") { Description = "Window size in pixels", HelpName = "WxH", DefaultValueFactory = _ => "540x960" };
    private static readonly Option<bool> GrantOption = new("--grant-permissions") { Description = "Grant every runtime permission without asking" };
    private static readonly Option<string?> ScriptOption = new("--script") { Description = "Run a scenario at a fixed time step and exit with its result. Steps, one a line: " + Scenarios.ScenarioVerbs.Summary, HelpName = "FILE" };
    private static readonly Option<string?> FrameLogOption = new("--frame-log") { Description = "Write one line a frame (time, main-thread CPU, objects drawn) to FILE, for measuring", HelpName = "FILE" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Draw into an offscreen buffer with the window hidden (still needs a display; use xvfb-run without one)" };

    // Adding an option to a command records the command among the option's parents, and the options are
    // shared: a root built per parse would make every parse keep, and walk, all the roots before it.
    private static readonly RootCommand Root = Build();

    // Response files ("@name" read as more arguments) are off: a value such as "--data-dir @data" is the folder
    // of that name, and "@/dev/zero" is not a file to read the command line from.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    public static RootCommand Build()
    {
        var root = new RootCommand("LBAR, a location-based AR app and walking game, in a desktop window.\nKeys: W/A/S/D walk, Shift runs, right-drag or arrow keys turn and tilt, left click taps, F9 phone pairing, F1 help, F3 statistics, F12 screenshot.")
        {
            SceneOption, LocationOption, AttitudeOption, PhonePortOption, PhoneHttpsOption, CameraOption, DataDirOption, ContentOption, WatchOption, NoWatchOption, WindowOption, GrantOption, ScriptOption, HeadlessOption, FrameLogOption,
        };
        // ToolOptions.Read looks these up in the same parse result, so a tool option missing from
        // ToolOptions.All would be refused as unknown.
        foreach (var option in Cli.ToolOptions.All) root.Options.Add(option);
        return root;
    }

    /// <summary>
    /// Parses and checks the arguments. Returns the options, or null with an exit code when the run ends
    /// here (help printed: 0; a bad value: 2, after one line on the error stream).
    /// </summary>
    public static LaunchOptions? Parse(string[] args, SceneLibrary scenes, TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(error);
        exitCode = 0;
        var result = Root.Parse(args, Configuration);
        // Covers what the library finds itself, such as an unknown option or a port that is not a
        // number. Only the first error is printed, to keep to one line.
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"lbar: {result.Errors[0].Message} (see lbar --help)");
            exitCode = BadUsage;
            return null;
        }
        // Build gives the root no action, so an action here comes from a built-in option. If the
        // root had one, ordinary starts would end in this branch with null.
        if (result.Action is not null)
        {
            // --help (or --version): System.CommandLine prints it.
            exitCode = result.Invoke();
            return null;
        }
        try
        {
            // Read and parse run inside Checked, which adds the option's name to a failure. For
            // example, --window 100x900 makes ParseWindow throw, and the user sees "lbar:
            // --window: each side must be from 120 to 8192 pixels, not 100x900" with exit code 2.
            var (width, height) = Checked(WindowOption, () => OptionValues.ParseWindow(result.GetValue(WindowOption) ?? "540x960"));
            var location = Checked(LocationOption, () => OptionValues.ParseLocation(result.GetValue(LocationOption) ?? "sim"));
            var attitude = Checked(AttitudeOption, () => OptionValues.ParseAttitude(result.GetValue(AttitudeOption) ?? "sim"));
            // 0 is also the default, so the value alone cannot tell whether the option was typed.
            // The check below asks whether the option's result is implicit, and so refuses an
            // explicit --phone-port 0 without a phone too.
            int phonePort = Checked(PhonePortOption, () => OptionValues.ParsePhonePort(result.GetValue(PhonePortOption)));
            bool phoneHttps = result.GetValue(PhoneHttpsOption);
            bool usesPhone = location.Kind == LocationKind.Phone || attitude == AttitudeKind.Phone;
            // Either option without the phone would open nothing; saying so beats a silently ignored switch.
            if (!usesPhone && result.GetResult(PhonePortOption) is { Implicit: false }) throw new OptionException(PhonePortOption.Name, "needs --location phone or --attitude phone");
            // A flag left out reads as false, so unlike the port its value is enough to decide.
            if (!usesPhone && phoneHttps) throw new OptionException(PhoneHttpsOption.Name, "needs --location phone or --attitude phone");
            var camera = Checked(CameraOption, () => OptionValues.ParseCamera(result.GetValue(CameraOption) ?? "sim"));
            var scene = result.GetValue(SceneOption);
            if (scene is not null && !scenes.Contains(scene))
            {
                throw new OptionException(SceneOption.Name, $"no scene named \"{scene}\"; the scenes are {string.Join(", ", scenes.Names.Order(StringComparer.Ordinal))}");
            }
            var content = result.GetValue(ContentOption);
            if (content is not null && !Directory.Exists(content)) throw new OptionException(ContentOption.Name, $"the folder \"{content}\" does not exist");
            // Two switches give three states. With neither, WatchContent below follows --content:
            // a given folder is watched. --watch only states that default, so it is refused
            // without a folder; --no-watch alone is accepted.
            bool watch = result.GetValue(WatchOption), noWatch = result.GetValue(NoWatchOption);
            if (watch && noWatch) throw new OptionException(WatchOption.Name, "it cannot go with --no-watch");
            if (watch && content is null) throw new OptionException(WatchOption.Name, "there is no folder to watch; give it with --content DIR");
            var script = result.GetValue(ScriptOption);
            if (script is not null && !File.Exists(script)) throw new OptionException(ScriptOption.Name, $"the file \"{script}\" does not exist");
            var frameLog = result.GetValue(FrameLogOption);
            if (frameLog is not null && Platform.RegularFile.Refusal(frameLog) is { } refusal) throw new OptionException(FrameLogOption.Name, $"\"{frameLog}\" cannot be written: {refusal}");
            // Not wrapped in Checked, since Read covers many options and puts the failing one's
            // name in its own message; the FormatException handler below prints it unchanged.
            var tools = Cli.ToolOptions.Read(result);
            var dataDir = result.GetValue(DataDirOption) ?? LaunchOptions.DefaultDataDir();
            // Creating the folder comes after the other checks, so a bad value elsewhere does not
            // leave a new folder behind. An existing folder is no error, and one that cannot be
            // created is reported under --data-dir.
            Checked(DataDirOption, () => Directory.CreateDirectory(dataDir));
            // Paths become absolute here, so they keep their meaning if the working directory
            // changes later; null stays null for an option not given.
            return new LaunchOptions
            {
                Scene = scene,
                Location = location,
                Attitude = attitude,
                PhonePort = phonePort,
                PhoneHttps = phoneHttps,
                Camera = camera,
                DataDir = Path.GetFullPath(dataDir),
                ContentDir = content is null ? null : Path.GetFullPath(content),
                WatchContent = content is not null && !noWatch,
                WindowWidth = width,
                WindowHeight = height,
                GrantPermissions = result.GetValue(GrantOption),
                Script = script is null ? null : Path.GetFullPath(script),
                Headless = result.GetValue(HeadlessOption),
                FrameLog = frameLog is null ? null : Path.GetFullPath(frameLog),
                Tools = tools,
            };
        }
        catch (OptionException e)
        {
            error.WriteLine($"lbar: {e.Option}: {e.Message}");
            exitCode = BadUsage;
            return null;
        }
        catch (FormatException e)
        {
            // The tools' options name themselves in their message.
            error.WriteLine($"lbar: {e.Message}");
            exitCode = BadUsage;
            return null;
        }
    }

    /// <summary>
    /// Runs one read and rethrows the failures a bad value or path can cause as an OptionException
    /// with the option's name. Exceptions of other types pass through unchanged.
    /// </summary>
    private static T Checked<T>(Option option, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new OptionException(option.Name, e.Message);
        }
    }

    /// <summary>
    /// Derives straight from Exception, so Checked's filter does not wrap it again and the
    /// FormatException handler in Parse does not take it.
    /// </summary>
    private sealed class OptionException(string option, string message) : Exception(message)
    {
        public string Option { get; } = option;
    }
}
