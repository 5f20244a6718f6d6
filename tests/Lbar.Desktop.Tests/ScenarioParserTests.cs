/*
 * Feeds scenario text to ScenarioParser.Parse and checks the steps it returns. One test follows
 * well-formed lines through to their line number, arguments and waiting time; the other gives
 * single malformed lines and expects the reason in the step's Error. Parsing does not throw on a
 * bad line, so callers have to look at Error.
 */
using Lbar.Desktop.Scenarios;

namespace Lbar.Desktop.Tests;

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
        Assert.Equal(["Start Button"], steps[0].Arguments);
        // The escaped quotes stay in the argument without their backslashes, and "within 2.5" is
        // taken off the arguments into Within.
        Assert.Equal(["Title", "Hello \"you\""], steps[1].Arguments);
        Assert.Equal(2.5, steps[1].Within);
        Assert.Equal(["two", "words"], steps[2].Arguments);
    }

    [Theory]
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
        // Single also rules out a bad line being dropped or split into several steps.
        var step = Assert.Single(ScenarioParser.Parse(line));
        Assert.NotNull(step.Error);
        Assert.Contains(reason, step.Error);
        Assert.Equal(1, step.Line);
    }
}
