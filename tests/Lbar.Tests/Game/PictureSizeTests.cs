/*
 * Writes flat grey PNGs of chosen sizes where the app looks for its pictures, loads them through
 * the normal calls, and checks both the result and the log. Photos go through
 * GameNavMarker.GetSavedImage, and pack pictures through FolderResources, which searches its
 * folders in order. The sizes sit at or just past a limit, with one far larger, so moving a limit
 * by a single pixel fails a test.
 */
using Lbar.Engine.Files;
using Lbar.Engine.Headless;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>
/// Pictures are bounded by what the app shows: a photo at most 4096 pixels a side, a pack's icons and
/// character pictures at most 2048. A larger one, however small its file, is refused from its header and
/// shows as missing, and the log says which file and why.
/// </summary>
public sealed class PictureSizeTests
{
    /// <summary>
    /// One side over the limit is enough to refuse a photo, whichever side it is; exactly 4096 is
    /// still shown.
    /// </summary>
    public static TheoryData<int, int, bool> Photos() => new()
    {
        { 8192, 8192, false },
        { 4097, 8, false },
        { 8, 4097, false },
        { 4096, 8, true },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_photo_larger_than_4096A_side_is_not_shown_and_the_log_says_why(int width, int height, bool shown)
    {
        using var w = new TestWorld(name: "photo-size");
        // An id and a platform are all the marker needs here to find and load its file; no manager
        // or scene takes part.
        var marker = new GameNavMarker { id = "ghost1", Platform = w.Platform };
        File.WriteAllBytes(marker.SavedFilePath(), TestPngs.FlatGrey(width, height));

        var photo = marker.GetSavedImage();

        Assert.Equal(shown, photo is not null);
        if (shown)
        {
            Assert.Equal((width, height), (photo!.Width, photo.Height));
            // A photo that is shown must leave no line about its file in the log.
            Assert.DoesNotContain(w.Log.Lines, l => l.Contains("ghost1_best_Image.png", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(w.Log.Lines, l => l.Contains("ghost1_best_Image.png", StringComparison.Ordinal) && l.Contains($"{width} × {height} pixels", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_pack_picture_larger_than_2048A_side_is_drawn_as_missing_while_the_built_in_one_stands_in()
    {
        using var w = new TestWorld(name: "sprite-size");
        var pack = Path.Combine(w.DataPath, "pack");
        var builtIn = Path.Combine(w.DataPath, "built-in");
        foreach (var folder in new[] { pack, builtIn }) Directory.CreateDirectory(Path.Combine(folder, "hero_images"));
        File.WriteAllBytes(Path.Combine(pack, "hero_images", "bomb.png"), TestPngs.FlatGrey(8192, 8192));
        File.WriteAllBytes(Path.Combine(pack, "hero_images", "wide.png"), TestPngs.FlatGrey(2049, 4));
        File.WriteAllBytes(Path.Combine(pack, "hero_images", "edge.png"), TestPngs.FlatGrey(2048, 4));
        File.WriteAllBytes(Path.Combine(builtIn, "hero_images", "wide.png"), TestPngs.FlatGrey(16, 16));
        // The pack comes first, so its pictures win over built-in ones of the same name, unless
        // they are refused.
        var resources = new FolderResources([pack, builtIn], w.Png, w.Log);

        // No other folder has a bomb picture, so refusing this one leaves null. The wide one falls
        // through to the built-in 16 pixel picture, and the edge one, at exactly 2048, is used as
        // it is.
        Assert.Null(resources.LoadSprite("hero_images/bomb"));
        Assert.Equal(16, resources.LoadSprite("hero_images/wide")!.Texture.Width);
        Assert.Equal(2048, resources.LoadSprite("hero_images/edge")!.Texture.Width);
        Assert.Contains(w.Log.Lines, l => l.Contains("bomb.png is 8192 × 8192 pixels", StringComparison.Ordinal));
        // The refusal is logged even though another picture takes its place.
        Assert.Contains(w.Log.Lines, l => l.Contains("wide.png is 2049 × 4 pixels", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("edge.png", StringComparison.Ordinal));

        // SpriteProblem gives the reason as text and null when the picture is fine. Its wording
        // separates a picture that was refused, one that was replaced from another folder, and one
        // that does not exist.
        Assert.Equal("hero_images/bomb.png is 8192 × 8192 pixels, larger than the 2048 a side a picture may be; it is drawn as missing", resources.SpriteProblem("hero_images/bomb"));
        Assert.EndsWith("another folder's picture is drawn instead", resources.SpriteProblem("hero_images/wide"), StringComparison.Ordinal);
        Assert.Null(resources.SpriteProblem("hero_images/edge"));
        Assert.Equal("no picture hero_images/none.png", resources.SpriteProblem("hero_images/none"));
    }
}
