namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>The ways into the experience, played in the window: a first run and the one after it, and a setup edit that survives a restart.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndAppFlowTests
{
    [SkippableFact]
    public void The_first_run_goes_through_the_slides_into_the_game_and_the_next_run_offers_the_choice()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("first-run");
        var first = run.Play("first-run.lbar");
        // The game opened with the packaged venue's eight ghosts.
        Assert.Contains("ghost8,False", first.Output, StringComparison.Ordinal);
        run.Play("second-run.lbar");
        Assert.True(File.Exists(run.Shot("second-run-warning.png")));
    }

    [SkippableFact]
    public void A_latitude_edited_in_the_setup_panel_moves_the_object_at_once_and_after_a_restart()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("setup-edit");
        run.Play("setup-edit.lbar", "--scene", "Start");
        run.Play("setup-after-restart.lbar", "--scene", "Start");
    }
}
