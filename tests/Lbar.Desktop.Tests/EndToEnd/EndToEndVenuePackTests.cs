namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>A venue pack given with --content edited while the game runs in the window.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class EndToEndVenuePackTests
{
    [SkippableFact]
    public void An_edited_heading_shows_within_a_second_and_broken_files_keep_the_last_good_content()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var run = new EndToEndRun("venue-reload");
        var pack = Path.Combine(run.Shots, "pack");
        var builtIn = Lbar.App.LbarApp.BuiltInResourcesPath;
        TempFolder.CopyTree(builtIn, pack);
        var list = File.ReadAllText(Path.Combine(pack, "game_configs", "vm.json"));
        Assert.Contains("\"The Gatekeeper\"", list, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(run.Shots, "vm-renamed.json"), list.Replace("\"The Gatekeeper\"", "\"The Gatekeeper Renamed\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(run.Shots, "vm-broken.json"), list[..(list.Length / 2)]);
        File.WriteAllText(Path.Combine(run.Shots, "not-a-picture.png"), "this is no picture");
        var picture = File.ReadAllBytes(Path.Combine(pack, "marker_icons_unvisited", "ghost3.png"));

        var result = run.PlayText("venue-reload", File.ReadAllText(EndToEndRun.ScenarioFile("venue-reload.lbar")), "--scene", "ARGame", "--content", pack);

        // The broken files are where the scenario put them: what kept the game going was the program, not a refused copy.
        Assert.Equal(list[..(list.Length / 2)], File.ReadAllText(Path.Combine(pack, "game_configs", "vm.json")));
        Assert.NotEqual(picture, File.ReadAllBytes(Path.Combine(pack, "marker_icons_unvisited", "ghost3.png")));
        Assert.Contains("The marker list was reloaded: 8 markers, 0 new, 0 gone.", result.Output, StringComparison.Ordinal);
        // A billboard with ghost3's ring is still drawn in the middle of the view after the broken picture (that it is the
        // very picture shown before is the headless test's to say: the built-in one looks the same).
        var ring = EndToEndGameTests.RingColour(EndToEndRun.ReadPng(Path.Combine(builtIn, "marker_icons_unvisited", "ghost3.png")));
        foreach (var shot in new[] { "venue-renamed.png", "venue-broken-picture.png" })
        {
            var (count, x, _) = EndToEndGameTests.Find(EndToEndRun.ReadPng(run.Shot(shot)), ring);
            Assert.True(count > 200, $"{shot}: only {count} pixels of ghost3's ring colour {ring}");
            Assert.InRange(x / EndToEndRun.WindowWidth, 0.4, 0.6);
        }
    }
}
