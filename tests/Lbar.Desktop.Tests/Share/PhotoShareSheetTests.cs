/*
 * Tests where shared photos are kept and how the share sheet answers clicks, keys and unusable
 * photo files. The sheet tests build a Sheet, whose ShareActions gets delegates that add clipboard
 * texts and launched programs to lists, so the desktop itself is not touched. A test calls
 * View.Share to put the sheet up, sends input through Click or Press, then reads Status, Current,
 * the lists and the temporary folder. The last test goes round the view and calls SavePhoto
 * directly.
 */
using System.Numerics;
using Lbar.Desktop.Layers;
using Lbar.Desktop.Share;
using Lbar.Engine.Headless;
using Lbar.Engine.Input;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Tests.Share;

public sealed class PhotoShareSheetTests
{
    /// <summary>
    /// The command's answer loses its line end, and an answer equal to the home folder counts as
    /// none, so the variable decides. A relative variable is passed over, which leaves Pictures
    /// under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Bilder\n", null, "/home/ann/Bilder")]
    [InlineData("/home/ann\n", "/data/pics", "/data/pics")] // xdg-user-dir answers the home folder when nothing is set
    [InlineData(null, "$HOME/Photos", "/home/ann/Photos")]
    [InlineData(null, "relative/pics", "/home/ann/Pictures")]
    [InlineData(null, null, "/home/ann/Pictures")]
    public void The_pictures_folder_follows_the_users_directories(string? xdgUserDir, string? variable, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_PICTURES_DIR"] = variable };
        // Environment and command come in as delegates, so the result does not depend on the
        // machine the test runs on; an unset name reads as null.
        Assert.Equal(expected, PicturesFolder.Find(k => env.GetValueOrDefault(k), () => xdgUserDir));
    }

    private sealed class Sheet : IDisposable
    {
        public Sheet()
        {
            // The Pictures folder is named here but not created, which lets a test tell from its
            // absence that nothing was saved. The lists are filled by property initialisers, which
            // run before this constructor body.
            Actions = new ShareActions(() => Folder.File("Pictures"), t => Clipboard.Add(t), (p, a) => Launched.Add((p, a)));
            View = new DesktopShareSheet(Log, Actions);
            Photo = Folder.File("ghost1_best_Image.png");
            // Seven bytes are enough, since the saving test compares the copy with its source as
            // bytes and not as a picture.
            File.WriteAllBytes(Photo, [137, 80, 78, 71, 1, 2, 3]);
            // The title holds a colon and a slash to exercise the file name, and the last text
            // ends in a space that must survive saving.
            Request = new ShareRequest(Photo, "Photo of Sentinel: the/first ghost", "Sentinel", "Captured Using the Valmirra App. Rated: 8/10. Well framed ");
        }

        public TempFolder Folder { get; } = new("share");
        public CapturedLog Log { get; } = new();
        public List<string> Clipboard { get; } = [];
        public List<(string Program, string Argument)> Launched { get; } = [];
        public ShareActions Actions { get; }
        public DesktopShareSheet View { get; }
        public string Photo { get; }
        public ShareRequest Request { get; }

        /// <summary>A click on one of the sheet's buttons (0 save, 1 copy, 2 open, 3 close) in a 540 × 960 window.</summary>
        public bool Click(int button)
        {
            // The rectangle comes from the sheet's own layout, so the click hits the button's
            // middle even after the buttons are moved.
            var b = DesktopShareSheet.Layout(540, 960).Buttons[button];
            return Press(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
        }

        /// <summary>
        /// Returns whether the sheet took the press; false means it is left for the app.
        /// </summary>
        public bool Press(Vector2 at) => View.HandleInput(new HostInput { Mouse = at, LeftDown = true, LeftPressed = true });

        public void Dispose()
        {
            // The view goes before the folder that holds its photo.
            View.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void Saving_keeps_the_photo_and_its_text_under_free_names_in_the_pictures_folder()
    {
        using var s = new Sheet();
        s.View.Share(s.Request);
        Assert.True(s.Click(0));
        // The colon and the slash each become an underscore, while the space after the colon
        // stays.
        var first = s.Folder.File("Pictures/Photo of Sentinel_ the_first ghost.png");
        Assert.Equal(File.ReadAllBytes(s.Photo), File.ReadAllBytes(first));
        Assert.Equal("Photo of Sentinel: the/first ghost\nSentinel\n\nCaptured Using the Valmirra App. Rated: 8/10. Well framed \n", File.ReadAllText(Path.ChangeExtension(first, ".txt")));
        Assert.Equal("Saved to " + first, s.View.Status);
        // A second save of the same request must take the next free name, ending in (2), and not
        // overwrite the first.
        s.Click(0);
        Assert.True(File.Exists(s.Folder.File("Pictures/Photo of Sentinel_ the_first ghost (2).png")));
        // Saving leaves the sheet up with the same request, unlike the close button.
        Assert.Same(s.Request, s.View.Current);
    }

    [Fact]
    public void Copy_and_open_hand_the_text_to_the_clipboard_and_the_photo_to_xdg_open()
    {
        using var s = new Sheet();
        s.View.Share(s.Request);
        s.Click(1);
        Assert.Equal([s.Request.Text], s.Clipboard);
        s.Click(2);
        // The path is the photo's own; nothing has been saved in this test, so there is no copy to
        // open.
        Assert.Equal([("xdg-open", s.Photo)], s.Launched);
        s.Click(3);
        Assert.Null(s.View.Current);
        // Closed, the sheet takes no input from the app.
        Assert.False(s.Click(1));
        // Still one entry: the click after closing copied nothing.
        Assert.Single(s.Clipboard);
    }

    [Fact]
    public void While_up_the_sheet_takes_all_input_and_closes_on_escape_or_a_tap_beside_it()
    {
        using var s = new Sheet();
        Assert.False(s.View.HandleInput(new HostInput()));
        s.View.Share(s.Request);
        // The mouse merely rests here with no button down, yet the input is taken and the sheet
        // stays up.
        Assert.True(s.View.HandleInput(new HostInput { Mouse = new Vector2(270, 600) }));
        Assert.NotNull(s.View.Current);
        var input = new HostInput();
        input.KeysPressed.Add(Key.Escape);
        Assert.True(s.View.HandleInput(input));
        Assert.Null(s.View.Current);
        s.View.Share(s.Request);
        // Five pixels from the top is beside the sheet. The tap closes it and is itself taken, so
        // it does not also reach the app.
        Assert.True(s.Press(new Vector2(270, 5)));
        Assert.Null(s.View.Current);
        Assert.False(s.View.PartOfAppPicture);
        // Shared keeps both requests, although closing has set Current back to null.
        Assert.Equal(2, s.View.Shared.Count);
    }

    [Fact]
    public void A_photo_that_is_gone_is_said_so_and_nothing_is_written_or_opened()
    {
        using var s = new Sheet();
        File.Delete(s.Photo);
        s.View.Share(s.Request);
        s.Click(0);
        Assert.Equal("The photo is no longer there to save.", s.View.Status);
        // The missing photo must be noticed before the target folder is made.
        Assert.False(Directory.Exists(s.Folder.File("Pictures")));
        s.Click(2);
        Assert.Empty(s.Launched);
    }

    [Theory]
    [InlineData("a named pipe", "it is a named pipe (FIFO), not a regular file")]
    [InlineData("a link to another file of the user's", ", outside ")]
    public void A_photo_file_that_is_no_photo_of_its_folder_is_not_saved_and_nothing_is_written(string what, string reason)
    {
        using var s = new Sheet();
        using var elsewhere = new TempFolder("share-other");
        // The name has to be free first, because neither a pipe nor a link can be made over an
        // existing file.
        File.Delete(s.Photo);
        if (what == "a named pipe") TempFolder.MakeFifo(s.Photo);
        else File.CreateSymbolicLink(s.Photo, elsewhere.Write("diary.txt", "not a photo"));

        // A named pipe copied as a file would wait for a writer that never comes.
        var status = s.Actions.SavePhoto(s.Request, out var saved);

        Assert.Null(saved);
        Assert.StartsWith("The photo couldn't be saved: ", status, StringComparison.Ordinal);
        Assert.Contains(reason, status, StringComparison.Ordinal);
        // The folder may have been created before the refusal, so an empty one passes as well as a
        // missing one.
        Assert.Empty(Directory.Exists(s.Folder.File("Pictures")) ? Directory.GetFiles(s.Folder.File("Pictures")) : []);
    }
}
