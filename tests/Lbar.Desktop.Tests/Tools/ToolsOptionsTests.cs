/*
 * Checks how CommandLine.Parse reads the tool options and how it refuses bad ones. Each test
 * passes a scene library filled by DesktopTestScene and looks at what comes back: the options, the
 * exit code and, for a refusal, the text on the error writer. The options that are read end up in
 * Tools, with the noise settings grouped under Dials.
 */
using Lbar.Desktop.Cli;
using Lbar.Desktop.Scenes;
using Lbar.Engine.Scenes;

namespace Lbar.Desktop.Tests.Tools;

public sealed class ToolsOptionsTests
{
    private static SceneLibrary Scenes()
    {
        var scenes = new SceneLibrary();
        DesktopTestScene.Register(scenes);
        return scenes;
    }

    [Theory]
    [InlineData(new[] { "--gps-noise", "lots" }, "--gps-noise: \"lots\" is not a number")]
    [InlineData(new[] { "--gps-noise", "5:0" }, "--gps-noise: 0 is outside 0.1 to 86400")]
    [InlineData(new[] { "--drop-fixes", "1.5" }, "--drop-fixes: 1.5 is outside 0 to 1")]
    [InlineData(new[] { "--compass-drift", "NaN" }, "--compass-drift: \"NaN\" is not a number")]
    [InlineData(new[] { "--noise-seed", "1.5" }, "--noise-seed: \"1.5\" is not a whole number")]
    [InlineData(new[] { "--import-edits", "/no/such.csv" }, "--import-edits: say which venue pack with --into DIR")]
    [InlineData(new[] { "--into", "/tmp" }, "--into: goes with --import-edits FILE")]
    [InlineData(new[] { "--import-edits", "/no/such.csv", "--into", "/tmp" }, "--import-edits: the file \"/no/such.csv\" does not exist")]
    [InlineData(new[] { "--out", "/tmp" }, "--out: goes with --check-venue")]
    public void A_bad_tool_option_is_one_line_and_exit_code_2(string[] args, string message)
    {
        var error = new StringWriter();
        // A refused option gives null instead of options, and its message goes to the writer
        // passed in, not to an exception. The message is compared whole after TrimEnd, so a second
        // line of text would fail the case.
        Assert.Null(CommandLine.Parse([.. args, "--data-dir", Path.GetTempPath()], Scenes(), error, out int exit));
        Assert.Equal(2, exit);
        Assert.Equal("lbar: " + message, error.ToString().TrimEnd());
    }

    [Fact]
    public void The_dials_and_tools_are_read_from_the_command_line()
    {
        var options = CommandLine.Parse(
            ["--gps-noise", "4.5:30", "--gps-accuracy", "8", "--fix-interval", "1", "--drop-fixes", "0.25", "--compass-bias", "-12", "--compass-drift", "0.5", "--noise-seed", "9", "--record", "walk.txt", "--timeline", "--data-dir", Path.GetTempPath()],
            Scenes(), TextWriter.Null, out int exit);
        Assert.Equal(0, exit);
        var t = options!.Tools;
        // "4.5:30" is one argument that fills two dials, split at the colon: 4.5 metres and 30
        // seconds.
        Assert.Equal((4.5, 30.0, 8.0, 1.0, 0.25, -12f, 0.5f, 9), (t.Dials.NoiseMetres, t.Dials.NoiseSeconds, t.Dials.ReportedAccuracy, t.Dials.FixInterval, t.Dials.DropRate, t.Dials.CompassBias, t.Dials.CompassDrift, t.Dials.Seed));
        // The relative name is expected back as a full path, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("walk.txt"), t.RecordTo);
        Assert.True(t.ShowTimeline);
        Assert.False(t.IsCommand);
    }
}
