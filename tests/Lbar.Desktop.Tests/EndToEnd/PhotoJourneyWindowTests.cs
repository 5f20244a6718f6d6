using System.Buffers.Binary;
using System.Diagnostics;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>The whole ghost hunt in the real window from a fresh data folder, as the scenario walks it.</summary>
public sealed class PhotoJourneyWindowTests
{
    [SkippableFact]
    public void Every_ghost_is_photographed_and_the_end_screen_reviews_eight_square_photos()
    {
        Skip.If(LbarProgram.MissingXvfb is not null, LbarProgram.MissingXvfb);
        using var dir = new TempFolder("journey");
        var script = Path.Combine(AppContext.BaseDirectory, "Scenarios", "PhotoJourney.scenario");
        var data = dir.File("data");
        var result = LbarProgram.RunInWindowIn(dir.Path, "--scene", "Start", "--grant-permissions", "--script", script, "--data-dir", data);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Matches(@"scenario: \d+ passed, 0 failed$", result.Output.TrimEnd());

        var photos = Directory.GetFiles(data, "*_best_Image.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"ghost{i}_best_Image.png"), photos.Select(Path.GetFileName));
        foreach (var photo in photos)
        {
            var bytes = File.ReadAllBytes(photo);
            // 540 × 540, 8 bits a channel, colour type 2: RGB without alpha.
            Assert.Equal((540, 540, 8, 2), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), (int)bytes[24], (int)bytes[25]));
            var picture = new ManagedPngCodec().Decode(bytes);
            Assert.NotNull(picture);
            // Not a blank capture: the sky and the ghost differ.
            Assert.NotEqual(picture.GetPixel(270, 20), picture.GetPixel(270, 300));
            if (File.Exists("/usr/bin/identify")) Assert.Equal("PNG 540 540 srgb 8", Identify(photo));
        }
        // The scenario took its screenshots of the share sheet and the end screen.
        Assert.True(File.Exists(dir.File("share-sheet.png")));
        Assert.True(File.Exists(dir.File("end-game.png")));
    }

    private static string Identify(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/identify", ["-format", "%m %w %h %[channels] %z", path]) { RedirectStandardOutput = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
