/*
 * Covers what a player can do with a photographed ghost: view its details, share the picture and
 * delete it. Most of the tests start from OnePhotoAsync, which takes a real photo of ghost1
 * through the fixture and leaves ghost2 unfound as the contrast. They then act through the manager
 * or by tapping named controls, and check panels, saved progress and the file on disk. Deleting
 * takes back the visit but leaves the file, and several checks rest on that.
 */
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

public sealed class JournalDetailsTests
{
    /// <summary>Two ghosts; the first is photographed at an angle that rates 8 and its file is written.</summary>
    private static async Task<PhotoFixture> OnePhotoAsync(string name)
    {
        var f = new PhotoFixture(name, PhotoFixture.Ghosts(("ghost1", 0, 10), ("ghost2", 0, 500)));
        f.World.Frame();
        // The second argument sets the angle that brings the rating to 8; the tests below expect
        // it in texts such as "8/10".
        f.AimAt("ghost1", 9);
        f.Press();
        // The photo is written asynchronously, so the rating and the file are looked at only after
        // this wait.
        await f.SavedAsync();
        Assert.Equal("8", f.Marker("ghost1").photoRating);
        f.World.Seconds(5.1);
        return f;
    }

    /// <summary>
    /// Finds a text by its path under the details panel; a renamed or missing child ends in a null
    /// reference, not in a failed assertion.
    /// </summary>
    private static Text Canvas(PhotoFixture f, string name) => f.Manager.ARMarkerDetailsPanel!.FindChild("Canvas/" + name)!.GetComponent<Text>()!;

    [Fact]
    public async Task The_details_of_a_found_marker_show_its_print_and_the_share_and_delete_controls()
    {
        using var f = await OnePhotoAsync("details-found");
        f.Manager.handleMarkerSelection(f.Marker("ghost1"));
        Assert.Equal("Visited", Canvas(f, "Status").Value);
        Assert.Equal(1f, Canvas(f, "Status").Color.A);
        Assert.Equal("Heading ghost1", Canvas(f, "Title").Value);
        Assert.Equal("About ghost1", Canvas(f, "Description").Value);
        var print = f.Manager.detailPhoto!.GetComponent<PolaroidScript>()!;
        Assert.True(print.Object.ActiveSelf);
        Assert.Equal("8/10", print.rating!.Value);
        Assert.Equal("Heading ghost1", print.title!.Value);
        Assert.Equal("Well framed ", print.details!.Value);
        Assert.Same(f.Marker("ghost1").GetSavedImage(), print.picture!.Texture);
        // Needed beside the check above, because two nulls would also count as the same.
        Assert.NotNull(print.picture.Texture);
        Assert.True(f.World.Find("Share").ActiveSelf);
        Assert.True(f.World.Find("Delete").ActiveSelf);
    }

    [Fact]
    public async Task The_details_of_an_unfound_marker_hide_the_print_and_the_controls()
    {
        using var f = await OnePhotoAsync("details-unfound");
        // Opening the found marker first fills the panel, so the second selection has to clear the
        // print and controls and not merely leave them unset.
        f.Manager.handleMarkerSelection(f.Marker("ghost1"));
        f.Manager.handleMarkerSelection(f.Marker("ghost2"));
        Assert.Equal("Not Visited", Canvas(f, "Status").Value);
        Assert.Equal(0.5f, Canvas(f, "Status").Color.A);
        Assert.False(f.Manager.detailPhoto!.ActiveSelf);
        // The search gives null for a control that is not showing, whereas the found marker's
        // details show both.
        Assert.Null(f.World.World.Find("Share"));
        Assert.Null(f.World.World.Find("Delete"));
        Assert.Equal("500m", Canvas(f, "Distance").Value);
    }

    [Fact]
    public async Task Deleting_a_photo_takes_the_visit_back_and_keeps_the_file_and_texts()
    {
        using var f = await OnePhotoAsync("delete");
        var marker = f.Marker("ghost1");
        var file = marker.SavedFilePath();
        // Kept to prove later that deleting neither removes nor rewrites the file.
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("1/2", f.Progress);
        f.Manager.ShowJournal();
        f.World.TapUi("ghost1_entry");
        f.World.TapUi("Delete");
        Assert.True(f.Manager.deletePromptPanel!.ActiveSelf);
        // The prompt remembers the marker by id, and confirming acts on that id.
        Assert.Equal("ghost1", f.Manager.markerIDToDelete);
        var deletePrint = f.Manager.deletePhoto!.GetComponent<PolaroidScript>()!;
        Assert.Equal("8/10", deletePrint.rating!.Value);
        Assert.NotNull(deletePrint.picture!.Texture);

        // Keeping it changes nothing.
        f.World.TapUi("CancelDeleteButton");
        Assert.False(f.Manager.deletePromptPanel.ActiveSelf);
        Assert.True(marker.isVisited);
        Assert.True(f.Manager.journal!.ActiveSelf);

        f.World.TapUi("Delete");
        f.World.TapUi("ConfirmDeleteButton");
        Assert.False(marker.isVisited);
        Assert.Equal("0/2", f.Progress);
        // The change must reach the stored preferences, not just memory: the visit is false while
        // the photo name stays.
        Assert.Contains("\"ghost1\":{\"isVisited\":false,\"photoName\":\"Heading ghost1\"", f.World.Preferences.GetString("GameMarkersState"), StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal("8", marker.photoRating);
        Assert.False(f.Manager.deletePromptPanel.ActiveSelf);
        Assert.False(f.Manager.journal.ActiveSelf);
        Assert.False(f.Manager.detailPhoto!.ActiveSelf);
        // Confirming closes the prompt, the journal and the print, but the details panel stays
        // open until its own close button is tapped.
        Assert.True(f.Manager.ARMarkerDetailsPanel!.ActiveSelf);

        f.Manager.ShowJournal();
        f.World.Frame();
        // The file still exists, so the entry must choose its picture by the visit, not by whether
        // a photo is on disk.
        Assert.Same(marker.markerSpriteHero, f.World.Find("ghost1_entry").FindChild("Image")!.GetComponent<Image>()!.Sprite);
        f.World.TapUi("CloseDetailsButton");
        Assert.False(f.Manager.ARMarkerDetailsPanel.ActiveSelf);
    }

    [Fact]
    public async Task A_delete_without_the_prompt_takes_back_the_visit_just_recorded()
    {
        using var f = await OnePhotoAsync("delete-last");
        // No marker was selected and no prompt opened, so the manager has to fall back on the
        // marker photographed last.
        f.Manager.DeletePhoto();
        Assert.False(f.Marker("ghost1").isVisited);
        Assert.Equal("0/2", f.Progress);
    }

    [Fact]
    public async Task Sharing_hands_the_file_with_its_text_and_subject_and_nothing_without_a_file()
    {
        using var f = await OnePhotoAsync("share");
        var marker = f.Marker("ghost1");
        f.Manager.handleMarkerSelection(marker);
        f.World.TapUi("Share");
        var shared = Assert.Single(f.World.Share.Shared);
        Assert.Equal(marker.SavedFilePath(), shared.FilePath);
        Assert.Equal("Photo of Heading ghost1", shared.Subject);
        Assert.Equal("Heading ghost1", shared.Title);
        // Built from the rating and the print's details text, whose trailing space is carried
        // over.
        Assert.Equal("Captured Using the Valmirra App. Rated: 8/10. Well framed ", shared.Text);

        // Three ways to have nothing to share: a file that has vanished, a marker never
        // photographed and no marker at all. The count must stay at the one earlier share.
        File.Delete(marker.SavedFilePath());
        f.Manager.ShareSelectedMarkerImage();
        f.Manager.ShareImage(f.Marker("ghost2"));
        f.Manager.ShareImage(null);
        Assert.Single(f.World.Share.Shared);
    }

    [Fact]
    public void A_marker_id_that_names_a_path_keeps_its_photo_inside_the_private_folder()
    {
        using var f = new PhotoFixture("unsafe-id", PhotoFixture.Ghosts(("../../escape", 0, 10)));
        f.World.Frame();
        var path = f.Marker("../../escape").SavedFilePath();
        var folder = Path.GetFullPath(f.World.Files.PrivateDataPath);
        // GetFullPath collapses "..", so an id that climbed two folders up would give another
        // parent here.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(path)));
    }
}
