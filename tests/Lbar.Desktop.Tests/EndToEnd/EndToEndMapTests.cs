/*
 * Plays map scenarios through EndToEndRun, whose Play already fails the test unless every step
 * passes. Both tests are skipped where Xvfb or Chromium is missing, before a data folder is made.
 */
using Lbar.Desktop.WebView;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>Map mode played in the window against the embedded map server and a real headless Chromium.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndMapTests
{
    [SkippableFact]
    public void The_map_scene_shows_the_venue_as_billboards_opens_details_and_draws_directions()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(ChromiumLocator.Find(null) is null, "Chromium is not installed here (apt-get install chromium, or set LBAR_CHROMIUM to its path)");
        using var run = new EndToEndRun("map");
        var result = run.Play("map.lbar", "--scene", "MapScene");
        // Matches the raw JSON in the program's output, so key order and spacing count; it shows
        // that the directions reply really carried a path.
        Assert.Contains("\"response_id\":\"directions\",\"has_path\":true", result.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(run.Shot("map-webview.png")));
    }

    [SkippableFact]
    public void The_map_named_on_the_command_line_comes_back_after_a_minimise()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        Skip.If(ChromiumLocator.Find(null) is null, "Chromium is not installed here (apt-get install chromium, or set LBAR_CHROMIUM to its path)");
        using var run = new EndToEndRun("map-command-line");
        // Nothing is asserted afterwards because the scenario's own steps are the checks.
        run.Play("map-from-command-line.lbar", "--scene", "MapScene");
    }
}
