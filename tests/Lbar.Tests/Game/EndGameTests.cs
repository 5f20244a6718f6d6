/*
 * Plays out the end screen after a game: the journal of markers, the score summary, the details
 * panel, sharing and the way back. Finished prepares a game of four ghosts with three saved photos
 * and opens the scene, and End fetches its manager. The screen works on the marker data held in
 * the settings, so tests can change a marker or clear the data and see the effect. PhotoScores is
 * also tested alone on bare markers.
 */
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;
using Lbar.Scenes;

namespace Lbar.Tests.Game;

public sealed class EndGameTests
{
    /// <summary>A game of four ghosts, three of them photographed (files written as the photo button would), then the end screen.</summary>
    private static PhotoFixture Finished(string name)
    {
        var f = new PhotoFixture(name, PhotoFixture.Ghosts(("ghost1", 0, 300), ("ghost2", 0, 400), ("ghost3", 0, 500), ("ghost4", 0, 600)));
        f.World.Frame();
        int n = 0;
        foreach (var marker in f.Manager.markerData.Values)
        {
            // Stops before the fourth marker is touched, so it stays unvisited with no photo.
            if (++n == 4) break;
            marker.isVisited = true;
            marker.photoName = "Heading " + marker.id;
            marker.photoDescription = "Well framed ";
            // The ratings come out as 7, 8 and 9, so the third ghost has the best photo.
            marker.photoRating = (6 + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The 64-pixel size is what later checks use to tell a saved photo from a character's
            // sprite.
            var photo = new Texture(64, 64, TextureFormat.Rgb24);
            photo.Fill(new Color(0.1f * n, 0.5f, 0.2f));
            marker.SaveImage(photo);
        }
        f.World.Open("EndGame");
        f.World.Frame();
        return f;
    }

    private static GameEndManager End(PhotoFixture f) => f.World.Get<GameEndManager>("GameEndManager");

    [Fact]
    public void The_end_screen_shows_every_marker_in_list_order_with_the_photos_in_two_columns()
    {
        using var f = Finished("end-journal");
        var end = End(f);
        // The same instance, not a copy, so the tests can reach the settings' markers through the
        // manager.
        Assert.Same(f.Settings.gameMarkersData, end.markerData);
        Assert.Equal("Valmirra", end.appName);
        var content = GameJournal.ContentArea(end.reviewFrame)!;
        Assert.Equal(["ghost1_entry", "ghost2_entry", "ghost3_entry", "ghost4_entry"], content.Children.Select(c => c.Name));
        // Four entries in two columns make two rows, 640 high together.
        Assert.Equal(640, content.GetComponent<RectLayout>()!.Height);
        for (int k = 0; k < 3; k++)
        {
            var sprite = content.GetChild(k).FindChild("Image")!.GetComponent<Image>()!.Sprite!;
            Assert.Equal(64f, sprite.Rect.Width);
        }
        // The unfound entry shows its character with the tick as the template has it.
        var last = content.GetChild(3);
        Assert.Same(end.markerData["ghost4"].markerSpriteHero, last.FindChild("Image")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(1f, last.FindChild("tick")!.GetComponent<Image>()!.Color.A);
        Assert.False(end.ARMarkerDetailsPanel!.ActiveSelf);
        Assert.Null(f.World.World.Find("NoGameMessage"));
    }

    /// <summary>
    /// The unvisited marker adds nothing to the score but still counts ten towards the possible 40.
    /// Tapping the best photo opens the same details panel as tapping its entry would, with that
    /// marker selected.
    /// </summary>
    [Fact]
    public void The_summary_says_the_photo_score_and_shows_the_best_photo_and_done_leads_to_the_way_in()
    {
        using var f = Finished("end-summary");
        // Ratings 7, 8 and 9 of four markers.
        Assert.Equal("Photo score 24 of 40", f.World.Get<Text>("ScoreText").Value);
        Assert.Equal("Best photo: Heading ghost3, 9/10", f.World.Get<Text>("BestPhotoText").Value);
        var best = f.World.Get<Image>("BestPhoto");
        Assert.Equal(64f, best.Sprite!.Rect.Width);

        f.World.TapUi("BestPhoto");
        Assert.True(End(f).ARMarkerDetailsPanel!.ActiveSelf);
        Assert.Same(End(f).markerData["ghost3"], End(f).tappedNavMarker);
        End(f).closeDetailPanel("");
        f.World.Frame();

        f.World.TapUi("EndGameExitButton");
        f.World.Frame();
        Assert.Equal(ContinueScene.Name, f.World.World.ActiveSceneName);
    }

    /// <summary>
    /// In the first row 7 + 10 + 10 = 27, and of the two tens the earlier, index 1, is best. In the
    /// second, text, 11 and -1 are left out, so just the 3 counts. With no ratings the total is 0
    /// and there is no best, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "7", "10", "10", null }, 27, 1)]
    [InlineData(new[] { "x", "3", "11", "-1" }, 3, 1)]
    [InlineData(new string?[] { null, null, null, null }, 0, -1)]
    public void The_photo_score_adds_the_readable_ratings_and_the_best_is_the_earliest_of_the_highest(string?[] ratings, int total, int best)
    {
        // A marker counts as visited exactly when its row gives a rating, even an unreadable one.
        var markers = ratings.Select((r, i) => new GameNavMarker { id = "m" + i, isVisited = r is not null, photoRating = r }).ToList();
        Assert.Equal((total, 40), PhotoScores.Total(markers));
        Assert.Equal(best < 0 ? null : markers[best], PhotoScores.Best(markers));
    }

    [Fact]
    public void Tapping_an_entry_shows_the_visit_the_print_and_share_but_never_delete()
    {
        using var f = Finished("end-details");
        var end = End(f);
        f.World.TapUi("ghost2_entry");
        var canvas = end.ARMarkerDetailsPanel!.FindChild("Canvas")!;
        Assert.Equal("Visited", canvas.FindChild("Status")!.GetComponent<Text>()!.Value);
        Assert.Equal(1f, canvas.FindChild("Status")!.GetComponent<Text>()!.Color.A);
        var print = end.detailPhoto!.GetComponent<PolaroidScript>()!;
        Assert.True(print.Object.ActiveSelf);
        // The second ghost's rating, 6 + 2.
        Assert.Equal("8/10", print.rating!.Value);
        Assert.Equal("Heading ghost2", print.title!.Value);
        Assert.Equal(64, print.picture!.Texture!.Width);
        Assert.True(canvas.FindChild("Share")!.ActiveSelf);
        Assert.False(canvas.FindChild("Delete")!.ActiveSelf);

        f.World.TapUi("Share");
        var shared = Assert.Single(f.World.Share.Shared);
        Assert.StartsWith("Captured Using the Valmirra App. Rated: 8/10.", shared.Text, StringComparison.Ordinal);
        Assert.Equal("Photo of Heading ghost2", shared.Subject);

        f.World.TapUi("CloseDetailsButton");
        Assert.False(end.ARMarkerDetailsPanel.ActiveSelf);

        // The same panel is filled again for an unvisited marker, so what the earlier visit
        // showed, the print and the share button, has to be hidden again.
        f.World.TapUi("ghost4_entry");
        Assert.Equal("Not Visited", canvas.FindChild("Status")!.GetComponent<Text>()!.Value);
        Assert.False(canvas.FindChild("Share")!.ActiveSelf);
        Assert.False(end.detailPhoto.ActiveSelf);
        // The end screen changes no marker and no saved progress.
        Assert.True(end.markerData["ghost1"].isVisited);
    }

    [Fact]
    public void The_managers_own_default_name_is_app_name()
    {
        using var f = Finished("end-default-name");
        var end = End(f);
        // A manager made outside any scene still has its initial name. Copying it over the one the
        // scene set shows what the share text says when no name is configured.
        end.appName = new GameEndManager().appName;
        end.ShareImage(end.markerData["ghost1"]);
        Assert.StartsWith("Captured Using the App Name App.", Assert.Single(f.World.Share.Shared).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The entry was built while the marker had no photo. Once the save has finished, one frame is
    /// enough for the open screen to swap the picture; the 32-pixel width tells the new photo from
    /// the 64-pixel ones.
    /// </summary>
    [Fact]
    public async Task A_photo_written_after_the_screen_opened_shows_in_its_entry()
    {
        using var f = Finished("end-late-photo");
        var end = End(f);
        var marker = end.markerData["ghost4"];
        marker.isVisited = true;
        Assert.True(await PhotoFileWriter.Save(f.World.World, marker, new Texture(32, 32, TextureFormat.Rgb24)));
        f.World.Frame();
        var sprite = f.World.Find("ghost4_entry").FindChild("Image")!.GetComponent<Image>()!.Sprite!;
        Assert.Equal(32f, sprite.Rect.Width);
    }

    [Fact]
    public void Without_a_finished_game_the_screen_says_so_and_leads_back()
    {
        using var f = new PhotoFixture("end-no-game", PhotoFixture.Ghosts(("ghost1", 0, 300)));
        // Cleared before the scene opens, since this is where the end screen gets its markers.
        // With null it must show its message and an empty journal, and the exit button must still
        // work.
        f.Settings.gameMarkersData = null;
        f.World.Open("EndGame");
        f.World.Frame();
        Assert.False(End(f).HasGame);
        Assert.Contains("no finished game", f.World.Find("NoGameMessage").FindChild("Card/Text")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal(0, GameJournal.ContentArea(End(f).reviewFrame)!.ChildCount);
        f.World.TapUi("EndGameExitButton");
        f.World.Frame();
        Assert.Equal(ContinueScene.Name, f.World.World.ActiveSceneName);
    }
}
