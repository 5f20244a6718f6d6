/*
 * Runs the start-up check on a temporary pack holding one oversized picture and one exactly at the
 * size limit. Convert makes the pictures with the external tool, then VenuePackCheck.AtStartUp and
 * FolderResources write to the same captured log, so the test can read both the check's report and
 * the loader's own complaint there.
 */
using System.Diagnostics;
using Lbar.App;
using Lbar.Desktop.Tools;
using Lbar.Engine.Files;
using Lbar.Engine.Headless;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>The start-up check of a venue pack, on real picture files made by ImageMagick.</summary>
public sealed class ToolsVenuePackPictureTests : IDisposable
{
    private readonly TempFolder folder = new("pack-pictures");

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void A_picture_too_large_to_show_is_a_problem_of_the_pack_and_not_decoded()
    {
        Skip.IfNot(File.Exists("/usr/bin/convert"), "ImageMagick's convert makes the pictures");
        var pack = folder.Path;
        Directory.CreateDirectory(Path.Combine(pack, "game_configs"));
        // The built-in list brings the entries ghost1 and ghost2, whose ids the picture files
        // below are named after.
        File.Copy(VenuePack.MarkerListFile(LbarApp.BuiltInResourcesPath), VenuePack.MarkerListFile(pack));
        // One far too wide (ImageMagick's own memory policy stops short of 8192 × 8192), and one just within the bound.
        Convert("-size", "8192x64", "xc:#4060a0", Path.Combine(Folder(pack, "marker_icons_unvisited"), "ghost1.png"));
        Convert("-size", "2048x2048", "xc:#4060a0", Path.Combine(Folder(pack, "hero_images"), "ghost2.png"));
        var log = new CapturedLog();
        // The pack comes before the built-in folder, which is what lets the built-in ghost1
        // picture stand in for the refused one.
        var resources = new FolderResources([pack, LbarApp.BuiltInResourcesPath], new ManagedPngCodec(), log);

        VenuePackCheck.AtStartUp(pack, resources, log, new Lbar.Core.LBARGlobalSettings());

        Assert.DoesNotContain(log.Lines, l => l.Contains("no problems found", StringComparison.Ordinal));
        // Only ghost1 may be counted: ghost2's sides of exactly 2048 are still allowed, so the
        // limit is inclusive.
        Assert.Contains(log.Lines, l => l.EndsWith("1 problem:", StringComparison.Ordinal));
        Assert.Contains("  \"ghost1\": marker_icons_unvisited/ghost1.png is 8192 × 64 pixels, larger than the 2048 a side a picture may be; another folder's picture is drawn instead", log.Lines);
        // The game's own loading hears the same, and draws the built-in picture.
        Assert.Contains(log.Lines, l => l.StartsWith("Picture ", StringComparison.Ordinal) && l.Contains("ghost1.png is 8192 × 64 pixels", StringComparison.Ordinal));
        Assert.Equal(2048, resources.LoadSprite("hero_images/ghost2")!.Texture.Width);
    }

    private static string Folder(string pack, string name) => Directory.CreateDirectory(Path.Combine(pack, name)).FullName;

    private static void Convert(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/convert", args) { RedirectStandardError = true })!;
        // The error stream is read to its end before waiting; the other way round, a full pipe
        // would block the child process and the wait would not return.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
    }
}
