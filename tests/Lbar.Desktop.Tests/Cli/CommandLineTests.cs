/*
 * Checks how command-line arguments become LaunchOptions and how mistakes are reported. Most tests
 * call CommandLine.Parse, which returns options with exit code 0, or null with exit code 2 and one
 * line of error text. Others run the whole program through LbarProgram.RunWithoutWindow, for
 * errors that must reach the user's terminal with the right exit code. Tests that get past the
 * option checks pass a temporary --data-dir, so they do not depend on the user's own data folder.
 */
using Lbar.Desktop.Cli;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Scenes;
using Lbar.Engine.Scenes;

namespace Lbar.Desktop.Tests.Cli;

public sealed class CommandLineTests
{
    /// <summary>
    /// Holds just the one test scene, which is why the message for an unknown scene lists
    /// DesktopTest and nothing else.
    /// </summary>
    private static SceneLibrary Scenes()
    {
        var scenes = new SceneLibrary();
        DesktopTestScene.Register(scenes);
        return scenes;
    }

    /// <summary>
    /// A null value stands for an option given without one. Port 80 fails on its range, while 4000
    /// is in range and so gets as far as the rule that a phone must be in use. The messages are
    /// fragments, matched anywhere in the line.
    /// </summary>
    [Theory]
    [InlineData("--window", "540", "--window: expected WIDTHxHEIGHT")]
    [InlineData("--window", "100000x5", "--window: each side must be from 120 to 8192")]
    [InlineData("--location", "sim:-38.1", "--location: expected LAT,LON")]
    [InlineData("--location", "mock:0,200", "--location: longitude 200 is outside")]
    [InlineData("--location", "satellite", "--location: expected sim[:LAT,LON]")]
    [InlineData("--attitude", "gyro", "--attitude: expected sim or phone, not \"gyro\"")]
    [InlineData("--phone-port", "80", "--phone-port: expected 0 (a free port) or a port from 1024 to 65535")]
    [InlineData("--phone-port", "4000", "--phone-port: needs --location phone or --attitude phone")]
    [InlineData("--phone-https", null, "--phone-https: needs --location phone or --attitude phone")]
    [InlineData("--scene", "Nowhere", "--scene: no scene named \"Nowhere\"; the scenes are DesktopTest")]
    [InlineData("--script", "/no/such/scenario.txt", "--script: the file \"/no/such/scenario.txt\" does not exist")]
    [InlineData("--content", "/no/such/folder", "--content: the folder \"/no/such/folder\" does not exist")]
    [InlineData("--frobnicate", null, "--frobnicate")]
    [InlineData("--frame-log", "/tmp", "--frame-log: \"/tmp\" cannot be written: it is a folder")]
    public void A_bad_value_is_one_line_naming_the_option_and_exit_code_2(string option, string? value, string message)
    {
        var error = new StringWriter();
        string[] args = value is null ? [option] : [option, value];
        var options = CommandLine.Parse(args, Scenes(), error, out int exit);
        Assert.Null(options);
        Assert.Equal(2, exit);
        // TrimEnd removes the final line break, which would otherwise count as a second, empty
        // line.
        var lines = error.ToString().TrimEnd().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("lbar: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    /// <summary>A --content folder is watched unless --no-watch says otherwise; --watch alone has nothing to watch.</summary>
    [Theory]
    [InlineData(true, new string[0], true, null)]
    [InlineData(true, new[] { "--watch" }, true, null)]
    [InlineData(true, new[] { "--no-watch" }, false, null)]
    [InlineData(false, new string[0], false, null)]
    [InlineData(false, new[] { "--watch" }, false, "lbar: --watch: there is no folder to watch; give it with --content DIR")]
    [InlineData(true, new[] { "--watch", "--no-watch" }, false, "lbar: --watch: it cannot go with --no-watch")]
    public void Watching_the_content_folder_is_on_with_it_and_can_be_turned_off(bool content, string[] extra, bool watched, string? error)
    {
        using var dir = new TempFolder("cli-watch");
        var args = new List<string> { "--data-dir", dir.Path };
        // One existing folder serves as both data and content folder, so the cases differ only in
        // whether --content is given.
        if (content) args.AddRange(["--content", dir.Path]);
        args.AddRange(extra);
        var errors = new StringWriter();
        var options = CommandLine.Parse([.. args], Scenes(), errors, out int exit);
        // An expected error ends the case here, so the "watched" value of those rows is not looked
        // at. The whole line is compared, not a fragment.
        if (error is not null)
        {
            Assert.Null(options);
            Assert.Equal(2, exit);
            Assert.Equal(error, errors.ToString().Trim());
            return;
        }
        Assert.NotNull(options);
        Assert.Equal(watched, options.WatchContent);
    }

    [Fact]
    public void Values_are_read_with_their_defaults()
    {
        using var dir = new TempFolder("cli");
        var options = CommandLine.Parse(["--location", "sim:-37.5,144.25", "--window", "720x1280", "--data-dir", dir.Path, "--grant-permissions"], Scenes(), TextWriter.Null, out int exit);
        Assert.NotNull(options);
        Assert.Equal(0, exit);
        // The choice keeps the text as typed beside the parsed numbers, so both take part in the
        // comparison.
        Assert.Equal(new LocationChoice(LocationKind.Simulated, -37.5, 144.25, "sim:-37.5,144.25"), options.Location);
        Assert.Equal((720, 1280), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("sim", options.Camera);
        Assert.True(options.GrantPermissions);
        Assert.Null(options.Script);

        var defaults = CommandLine.Parse(["--data-dir", dir.Path], Scenes(), TextWriter.Null, out _);
        Assert.NotNull(defaults);
        // Without --location the simulated position is the venue, compared with the constants so
        // that moving the venue does not break the test.
        Assert.Equal((LaunchOptions.VenueLatitude, LaunchOptions.VenueLongitude), (defaults.Location.Latitude, defaults.Location.Longitude));
        Assert.Equal((540, 960), (defaults.WindowWidth, defaults.WindowHeight));
        Assert.Equal(AttitudeKind.Simulated, defaults.Attitude);
        Assert.False(defaults.UsesPhone);

        var phone = CommandLine.Parse(["--data-dir", dir.Path, "--attitude", "phone", "--phone-port", "47000", "--phone-https"], Scenes(), TextWriter.Null, out _);
        Assert.NotNull(phone);
        // --attitude phone alone is enough to allow the port and HTTPS options and to make
        // UsesPhone true; the location stays simulated.
        Assert.Equal((AttitudeKind.Phone, LocationKind.Simulated, 47000, true, true), (phone.Attitude, phone.Location.Kind, phone.PhonePort, phone.PhoneHttps, phone.UsesPhone));
        Assert.Equal(LocationKind.Phone, OptionValues.ParseLocation("phone").Kind);
        // "mock" without coordinates is valid and falls back to a fixed position, unlike the
        // out-of-range "mock:0,200" above.
        var mock = OptionValues.ParseLocation("mock");
        Assert.Equal((LocationKind.Mock, -34.932943, 138.598471), (mock.Kind, mock.Latitude, mock.Longitude));
    }

    [Theory]
    [InlineData("--window", "wide", "lbar: --window: expected WIDTHxHEIGHT such as 540x960, not \"wide\"")]
    [InlineData("--camera", "/dev/video97", "lbar: --camera /dev/video97: there is no such webcam")]
    [InlineData("--camera", "/no/such/clip.mp4", "lbar: --camera /no/such/clip.mp4: no such video file")]
    [InlineData("--location", "gpx:/no/such/walk.gpx", "lbar: --location: /no/such/walk.gpx")]
    public void The_program_reports_a_bad_value_and_exits_with_2_before_opening_a_window(string option, string value, string message)
    {
        using var dir = new TempFolder("cli");
        // Runs the real program, since these messages must come out as a single line and not as an
        // exception with its stack trace. The camera texts are those that CameraSources.Create
        // throws.
        var result = LbarProgram.RunWithoutWindow(option, value, "--data-dir", dir.Path);
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Error.Trim().Split('\n'));
        Assert.StartsWith(message, line);
    }

    [Fact]
    public void An_at_sign_starts_no_response_file_a_value_that_begins_with_one_is_a_name_as_any_other()
    {
        using var dir = new TempFolder("cli-at");
        // The content is a valid option on purpose: if the file were expanded, parsing would
        // succeed, and the null result below would not occur.
        var responseFile = dir.Write("args.txt", "--window 720x1280\n");

        var error = new StringWriter();
        Assert.Null(CommandLine.Parse(["--data-dir", dir.Path, "@" + responseFile], Scenes(), error, out int exit));
        Assert.Equal(2, exit);
        Assert.StartsWith($"lbar: Unrecognized command or argument '@{responseFile}'", error.ToString(), StringComparison.Ordinal);

        foreach (var (option, message) in new[] { ("--script", "the file \"@walk.txt\" does not exist"), ("--content", "the folder \"@venue\" does not exist") })
        {
            error = new StringWriter();
            Assert.Null(CommandLine.Parse(["--data-dir", dir.Path, option, message.Split('"')[1]], Scenes(), error, out exit));
            Assert.Equal(2, exit);
            Assert.Equal($"lbar: {option}: {message}", error.ToString().TrimEnd());
        }

        var named = dir.Write("@walk.txt", "wait 1\n");
        var options = CommandLine.Parse(["--data-dir", dir.Path, "--script", named], Scenes(), TextWriter.Null, out exit);
        // A script that exists is accepted with @ in its file name, and its path comes back
        // unchanged.
        Assert.Equal(named, options?.Script);
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "pipe", "it is a named pipe (FIFO), not a regular file" },
        // Two waits of 231 days each once overflowed the timeline's count of frames.
        { "wait 1\nwait 20000000\nwait 20000000\n", ":2: by this step the scenario waits 231 days; a scenario may wait at most 24 hours in all" },
        { "expect-scene Start within 50000\nexpect-scene Start within 50000\n", ":2: by this step the scenario waits 27.8 hours" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_is_not_a_file_of_steps_or_would_run_for_days_stops_the_program_with_its_file_and_line(string script, string message)
    {
        using var dir = new TempFolder("cli-script");
        // Opening a pipe that has no writer would block, so the program has to recognise the kind
        // of file before it reads it.
        var path = script == "pipe" ? dir.Fifo("walk.txt") : dir.Write("walk.txt", script);

        // The data folder is a subfolder of its own, kept apart from the script under test.
        var result = LbarProgram.RunWithoutWindow("--data-dir", dir.File("data"), "--script", path);

        // Puts the whole result in the failure message, because an exit code alone would not tell
        // what the program did.
        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.Error.Trim().Split('\n'));
        Assert.StartsWith($"lbar: --script: ", line, StringComparison.Ordinal);
        // The line must name the file as well as the problem; for the scripts with steps, the
        // ":2:" in the expected text adds the line number.
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_crashing()
    {
        using var dir = new TempFolder("cli");
        // A display number no X server on this machine answers to (other test runs may hold the low ones).
        int number = Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // DISPLAY is handed over for this run of the program only. The number comes from 900 to
        // 999 and has neither a socket nor a lock file.
        var result = LbarProgram.RunWithoutWindow(new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" }, "--data-dir", dir.Path);
        // A missing display gives 1, which sets it apart from the 2 used for a bad option value.
        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"lbar: the display :{number} cannot be opened; run it as xvfb-run -a ./lbar", result.Error.Trim());
    }
}
