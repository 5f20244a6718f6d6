/*
 * Checks the typed steps that ScenarioParser makes from text, and the two users of those steps:
 * the limit on planned waiting and the timeline. Text is parsed into steps, a step can be written
 * back with ToLine, and parsing that line has to give an equal step. Malformed lines come back as
 * steps carrying an Error, so the later stages must cope with them. The last test runs a timeline
 * over an extreme plan with a stub script inside it.
 */
using System.Globalization;
using Lbar.Desktop.Host;
using Lbar.Desktop.Scenarios;
using Lbar.Desktop.Tools;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Tests.Scenarios;

public sealed class ScenarioParserTests
{
    [Fact]
    public void Steps_keep_their_line_numbers_quotes_and_waiting_time()
    {
        var steps = ScenarioParser.Parse("""
            # a comment

            tap "Start Button"
            expect-text Title "Hello \"you\"" within 2.5
            type two words
            walk-to -38.1 145.1 4
            """);
        Assert.Equal([3, 4, 5, 6], steps.Select(s => s.Line));
        Assert.All(steps, s => Assert.Null(s.Error));
        Assert.Equal(new TapStep("Start Button"), steps[0]);
        Assert.Equal(new ExpectTextStep("Title", "Hello \"you\"") { Within = 2.5 }, steps[1]);
        // The unquoted words after "type" are joined into one text, where other steps keep them as
        // separate arguments.
        Assert.Equal(new TypeStep("two words"), steps[2]);
        // A walk to coordinates has a null place name; a walk to a named place carries 0, 0 as its
        // coordinates instead.
        Assert.Equal(new WalkToStep(null, -38.1, 145.1, 4), steps[3]);
    }

    /// <summary>Steps as the recorder writes them, and words that need quoting, read back from their lines.</summary>
    public static TheoryData<ScenarioStep> Steps => new()
    {
        new AtStep(-38.16566, 145.13239123456789),
        new WalkToStep(null, -38.1, 145.1, 4),
        new WalkToStep("ghost3", 0, 0, null),
        new WalkToStep("-38.1,145.1", 0, 0, 0.5),
        new FaceStep("Cube", null),
        new FaceStep("271.125", -12.5),
        new WaitStep(0.0167),
        new TapStep("Start Button"),
        new TapAtStep(10.5, 20),
        new KeyStep("Ctrl+A", [Key.LeftControl, Key.A]),
        new TypeStep("say \"hi\" \\ there"),
        new TypeStep("#not a comment within 2"),
        new PauseStep(),
        new ResumeStep(),
        new ScreenshotStep("shots/a b.png"),
        new CopyStep("vm heading.json", "pack/game_configs/vm.json"),
        new ExpectLogStep("Screenshot saved") { Within = 2 },
        new ExpectSceneStep("ARGame"),
        new ExpectTextStep("ProgressText", "1/8") { Within = 0.5 },
        new ExpectTextStep("Empty", ""),
        new ExpectActiveStep("Cube", true),
        new ExpectActiveStep("Cube", false) { Within = 1 },
        new ExpectPrefStep("key", "a value"),
        new ExpectPlaceStep("rock_1_demo", -38.1466, 145.1161102, 1),
        new ExpectPlaceStep("rock_1_demo", -38.1466, 145.1161102, null),
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_written_as_a_line_reads_back_as_the_same_step(ScenarioStep step)
    {
        // ToLine has to quote whatever the parser would otherwise read differently: spaces, an
        // empty text, a leading # that starts a comment, or a trailing "within 2" that would
        // become a waiting time.
        var line = step.ToLine();

        var read = Assert.Single(ScenarioParser.Parse(line));

        Assert.Null(read.Error);
        // KeyStep holds a list of keys, so its equality has to compare the keys themselves and not
        // the list reference.
        Assert.Equal(step, read);
        Assert.Equal(line, read.Source);
    }

    /// <summary>
    /// "key Ctrl+" ends in a plus with nothing after it, so the reason names an empty key.
    /// </summary>
    [Theory]
    [InlineData("key Hyper", "unknown key \"Hyper\"")]
    [InlineData("key Ctrl+", "unknown key \"\"")]
    [InlineData("fly-to 1 2", "unknown step \"fly-to\"")]
    [InlineData("tap", "\"tap\" takes 1 argument, not 0")]
    [InlineData("at 91 0", "latitude 91 is outside -90 to 90")]
    [InlineData("at north 3", "expected a latitude and a longitude")]
    [InlineData("wait soon", "\"wait\" needs seconds")]
    [InlineData("wait -1", "\"wait\" needs seconds")]
    [InlineData("tap \"open", "a quoted word is not closed")]
    [InlineData("expect-scene Map within later", "\"within\" needs a number of seconds")]
    [InlineData("tap Button within 2", "\"tap\" takes no \"within\"")]
    [InlineData("walk-to -38.1 145.1 0", "the speed must be a positive number")]
    [InlineData("face 90 up", "the pitch must be a number of degrees")]
    [InlineData("pause now", "\"pause\" takes 0 arguments, not 1")]
    [InlineData("expect-place rock 95 145", "latitude 95 is outside -90 to 90")]
    [InlineData("expect-place rock -38.1 145.1 0", "the tolerance must be a positive number of metres")]
    public void A_malformed_line_becomes_a_failing_step_with_the_reason(string line, string reason)
    {
        var step = Assert.Single(ScenarioParser.Parse(line));
        Assert.NotNull(step.Error);
        Assert.Contains(reason, step.Error);
        Assert.Equal(1, step.Line);
    }

    [Theory]
    [InlineData("wait 20000000\nwait 20000000", 1)]
    [InlineData("tap Go\nwait 50000\n# half-way\nwait 50000", 4)]
    [InlineData("wait 80000\nexpect-scene Map within 7000", 2)]
    [InlineData("wait 1e308\nwait 1e308", 1)]
    [InlineData("wait 86400\nwait -5\nexpect-scene Map within 1e400", 0)]
    [InlineData("wait 40000\nwait 40000\nwalk-to ghost1\nexpect-scene Map within 6400", 0)]
    public void A_scenario_may_plan_to_wait_a_day_at_most_and_the_line_that_passes_it_is_named(string text, int line)
    {
        var steps = ScenarioParser.Parse(text);

        var past = ScenarioParser.PastLongest(steps);

        // PastLongest returns null when the plan fits; 0 stands for that here, since lines are
        // numbered from 1.
        Assert.Equal(line, past?.Line ?? 0);
        if (past is { } p) Assert.Contains("a scenario may wait at most 24 hours in all", p.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_timeline_of_a_scenario_longer_than_any_count_of_frames_still_has_a_length()
    {
        // The timeline is built without asking PastLongest first, so it has to cope with 1e308
        // seconds, far more than an integer frame counter can hold.
        var steps = ScenarioParser.Parse("wait 20000000\nwait 20000000\nwait 1e308");

        var timeline = new ScenarioTimeline(new NoScript(), steps, new StepWatcher(TextWriter.Null), "long.txt");

        Assert.True(timeline.Length > 40_000_000, timeline.Length.ToString(CultureInfo.InvariantCulture));
        // Seeking to a huge time must give null, and the timeline must still let the next frame
        // run afterwards.
        Assert.Null(timeline.Seek(1e300));
        Assert.True(timeline.BeforeFrame());
    }

    /// <summary>
    /// The least an inner script can be: it never ends the run, so the result of BeforeFrame above
    /// depends on the timeline alone.
    /// </summary>
    private sealed class NoScript : IFrameScript
    {
        public int ExitCode => 0;

        public bool BeforeFrame() => true;

        public void Interrupt()
        {
        }
    }
}
