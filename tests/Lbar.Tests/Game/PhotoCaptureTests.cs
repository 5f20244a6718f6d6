/*
 * Checks what a press of the photo button does to the screen, the marker and the disk, for good,
 * bad and impossible aims. Each test builds a PhotoFixture, runs a frame so that the manager can
 * notice a ghost in range, and calls Press, which taps the button and runs the capturing frame.
 * Texts and titles can be read straight after Press, but a visit counts only once SavedAsync has
 * waited for the file writer and run one more frame. Results stay on the TakePhoto component, so a
 * test with several presses depends on their order.
 */
using Lbar.Core;

namespace Lbar.Tests.Game;

public sealed class PhotoCaptureTests
{
    /// <summary>
    /// Puts ghost1 10 m north of the camera and ghost2 500 m away, so one frame is enough to enter
    /// interaction mode with ghost1. The asserts stop a test early if that precondition fails. The
    /// caller owns the fixture and must dispose it.
    /// </summary>
    private static PhotoFixture InRangeOfG1(string name, Action<Lbar.Engine.Headless.TestWorld>? before = null)
    {
        var f = new PhotoFixture(name, PhotoFixture.Ghosts(("ghost1", 0, 10), ("ghost2", 0, 500)), before);
        f.World.Frame();
        Assert.True(f.Manager.isInCharacterInteractionMode);
        Assert.Equal("ghost1", f.Manager.activeCharacter?.Name);
        return f;
    }

    [Fact]
    public async Task A_straight_photo_is_perfectly_framed_marks_the_visit_and_keeps_the_file()
    {
        using var f = InRangeOfG1("perfect");
        f.AimAt("ghost1");
        f.Press();
        var photo = f.Photo;
        var marker = f.Marker("ghost1");
        Assert.Contains("TAKE PHOTO", f.World.Log.Lines);
        // The text ends in a space because no photo in this fixture has yet been reported as not
        // visible; after one, it ends in a full stop.
        Assert.Equal("Perfectly framed ", photo.GODetails!.Value);
        Assert.Equal("Heading ghost1", photo.GOName!.Value);
        Assert.Equal("10/10", photo.GORating!.Value);
        // The rating kept on the marker is the bare number.
        Assert.Equal("10", marker.photoRating);
        Assert.Equal("Perfectly framed ", marker.photoDescription);
        Assert.Equal("Heading ghost1", marker.photoName);
        Assert.True(photo.photo!.ActiveSelf);
        Assert.True(photo.successTitle!.ActiveSelf);
        Assert.False(photo.tryAgainTitle!.ActiveSelf);
        // The print shows the snapshot texture itself, not a copy.
        Assert.Same(photo.snapshot, photo.photoTexture!.Texture);
        Assert.Equal((540, 540), (photo.snapshot!.Width, photo.snapshot.Height));

        // The photo is written first; the visit is saved once it is on disk.
        await f.SavedAsync();
        Assert.True(marker.isVisited);
        // One of two ghosts is visited. The other is far out of range, so interaction mode ends as
        // well.
        Assert.Equal("1/2", f.Progress);
        Assert.Contains("\"ghost1\":{\"isVisited\":true", f.World.Preferences.GetString("GameMarkersState"), StringComparison.Ordinal);
        Assert.False(f.Manager.isInCharacterInteractionMode);
        // Decoding the bytes from disk checks the file itself, apart from the marker's own loading
        // below.
        var saved = f.World.Png.Decode(File.ReadAllBytes(marker.SavedFilePath()));
        Assert.NotNull(saved);
        Assert.Equal((540, 540, Lbar.Engine.Rendering.TextureFormat.Rgb24), (saved.Width, saved.Height, saved.Format));
        Assert.Same(marker.GetSavedImage(), marker.GetSavedImage());
        Assert.Equal(540, marker.GetSavedImage()!.Width);
    }

    /// <summary>
    /// At 300 m the ghost is out of range, so the press comes outside interaction mode. The frame
    /// is still captured once, but the texts are fixed ones and the marker is left alone.
    /// </summary>
    [Fact]
    public void A_press_outside_interaction_mode_is_a_random_snap_and_stores_nothing()
    {
        using var f = new PhotoFixture("random", PhotoFixture.Ghosts(("ghost1", 0, 300)));
        f.World.Frame();
        f.Press();
        var photo = f.Photo;
        Assert.Equal("random snap", photo.GOName!.Value);
        Assert.Equal("you need to find the target first", photo.GODetails!.Value);
        Assert.Equal(" ", photo.GORating!.Value);
        Assert.True(photo.tryAgainTitle!.ActiveSelf);
        Assert.False(photo.successTitle!.ActiveSelf);
        Assert.Equal(1, f.World.Capture.Captures);
        var marker = f.Marker("ghost1");
        Assert.False(marker.isVisited);
        Assert.Null(marker.photoName);
        // LastSave is the writer's task, so null means that no write was started and the file
        // check below has nothing to wait for.
        Assert.Null(photo.LastSave);
        Assert.False(File.Exists(marker.SavedFilePath()));
    }

    /// <summary>
    /// An inactive target does not go through the framing table: 10 degrees off earns one point and
    /// 40 degrees none, so the limit lies between them. In the table 10 degrees would be "Well
    /// framed" with 8 points.
    /// </summary>
    [Fact]
    public async Task A_hidden_target_is_not_visible_with_a_point_only_when_aimed_nearly_at_it()
    {
        using var f = InRangeOfG1("hidden");
        var character = f.Characters.FindChild("ghost1")!;
        var body = character.FindChild("Body")!;
        // The body becomes the explicit target and is then switched off, so the character stays in
        // place while the thing to photograph is inactive.
        character.AddComponent<LBARObjectTarget>().targetGO = body;
        body.SetActive(false);
        var photo = f.Photo;

        f.AimAt("ghost1", 10);
        f.Press();
        Assert.Equal("Not visible for some reason.", photo.GODetails!.Value);
        Assert.Equal("1/10", photo.GORating!.Value);
        Assert.True(photo.tryAgainTitle!.ActiveSelf);
        Assert.False(f.Marker("ghost1").isVisited);

        f.AimAt("ghost1", 40);
        f.Press();
        Assert.Equal("Not visible.", photo.GODetails.Value);
        Assert.Equal("0/10", photo.GORating.Value);

        // From now on every description ends in the full stop, also for a good photo.
        body.SetActive(true);
        f.AimAt("ghost1");
        f.Press();
        Assert.Equal("Perfectly framed.", photo.GODetails.Value);
        await f.SavedAsync();
        Assert.True(f.Marker("ghost1").isVisited);
    }

    /// <summary>
    /// The character is cleared first and the marker after it, while interaction mode stays on.
    /// Both presses must end in "Not visible."; without a marker the heading is empty too.
    /// </summary>
    [Fact]
    public void Interaction_mode_without_a_character_is_not_visible_and_never_crashes()
    {
        using var f = InRangeOfG1("no-character");
        f.Manager.activeCharacter = null;
        f.Photo.targetObject = null;
        f.Press();
        Assert.Equal("Not visible.", f.Photo.GODetails!.Value);
        Assert.Equal("0/10", f.Photo.GORating!.Value);
        Assert.False(f.Marker("ghost1").isVisited);

        f.Manager.selectedInRangeMarker = null;
        f.Press();
        Assert.Equal("Not visible.", f.Photo.GODetails.Value);
        Assert.Equal("", f.Photo.GOName!.Value);
        // An exception that was logged instead of thrown would not fail the presses, so the log is
        // searched for one.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_photo_testing_ignored_any_aim_succeeds_with_a_blank_rating_text()
    {
        using var f = InRangeOfG1("ignore", w => { });
        f.Photo.IgnorePhotoTesting = true;
        // 90 degrees is far past the 30 degree limit, so the success below can come only from the
        // flag. The framing is still judged: the marker keeps the rating 0, and only the rating on
        // screen is blank.
        f.AimAt("ghost1", 90);
        f.Press();
        Assert.Equal(" ", f.Photo.GORating!.Value);
        Assert.Equal("Out of shot ", f.Photo.GODetails!.Value);
        var marker = f.Marker("ghost1");
        await f.SavedAsync();
        Assert.True(marker.isVisited);
        Assert.Equal("0", marker.photoRating);
        Assert.True(File.Exists(marker.SavedFilePath()));
    }

    [Fact]
    public void An_out_of_shot_photo_is_no_success_and_the_extra_details_show_the_angle()
    {
        using var f = InRangeOfG1("out");
        f.Photo.showExtraDetails = true;
        // 50 degrees is past the limit, so the extra text names the limit, not the angle itself.
        // The two spaces before the bracket come from PhotoAim.Frame; the closing space is added
        // after it.
        f.AimAt("ghost1", 50);
        f.Press();
        Assert.Equal("Out of shot  (over 30°) ", f.Photo.GODetails!.Value);
        Assert.Equal("0/10", f.Photo.GORating!.Value);
        Assert.False(f.Marker("ghost1").isVisited);
        // A failed photo leaves the marker's rating unset: null, not 0.
        Assert.Null(f.Marker("ghost1").photoRating);
        Assert.True(f.Photo.tryAgainTitle!.ActiveSelf);
    }

    [Fact]
    public async Task The_print_stays_up_five_seconds_and_the_last_photo_ends_the_game()
    {
        using var f = new PhotoFixture("last", PhotoFixture.Ghosts(("ghost1", 0, 10)));
        f.World.Frame();
        f.AimAt("ghost1");
        f.Press();
        await f.SavedAsync();
        var photo = f.Photo;
        Assert.True(photo.photo!.ActiveSelf);
        // A proximity check in between sees nothing left and finishes: the end screen can open under the print.
        f.Manager.lastCheckMilliseconds = f.World.Clock.WallMilliseconds;
        f.World.Seconds(1);
        Assert.True(photo.photo.ActiveSelf);
        Assert.Equal("PhotoTest", f.World.World.ActiveSceneName);
        // This makes 2.2 seconds in all, short of the print's five, so the change of scene comes
        // from the proximity check and not from hiding the print.
        f.World.Seconds(1.2);
        Assert.Equal("EndGame", f.World.World.ActiveSceneName);
    }

    [Fact]
    public void Hiding_the_print_asks_whether_the_game_is_finished()
    {
        using var f = new PhotoFixture("hide", PhotoFixture.Ghosts(("ghost1", 0, 10)));
        // With so large a minTime the game is still running after 4.9 seconds, where the test
        // before ended within 2.2. That leaves the hiding of the print to end it.
        f.Manager.minTime = 1e9;
        f.World.Frame();
        f.AimAt("ghost1");
        f.Press();
        // Set by hand, because this test does not wait for the save that marks the visit.
        f.Manager.hasUnvisitedMarker = false;
        var photo = f.Photo;
        f.World.Seconds(4.9);
        Assert.True(photo.photo!.ActiveSelf);
        Assert.Equal("PhotoTest", f.World.World.ActiveSceneName);
        f.World.Until(() => !photo.photo.ActiveSelf, 20, "the print to be hidden");
        Assert.False(photo.successTitle!.ActiveSelf);
        f.World.Frame();
        Assert.Equal("EndGame", f.World.World.ActiveSceneName);
        Assert.Contains("completed!", f.World.Log.Lines);
    }

    [Fact]
    public void A_press_hides_the_print_titles_and_notice_before_the_frame_is_read_then_shows_the_new_print()
    {
        using var f = InRangeOfG1("clean");
        var photo = f.Photo;
        var notice = f.World.Find("ARCharacterInteractionPanel").FindChild("TargetFound")!;
        Assert.True(notice.ActiveSelf);
        f.AimAt("ghost1", 50);
        f.Press();
        Assert.True(photo.photo!.ActiveSelf);
        // Calling TakeSnap without a frame stops the sequence halfway: the overlays are hidden and
        // takephoto is set, but the screen has not been read. Hidden any later, they would be in
        // the picture. The next frame captures and clears the flag.
        photo.TakeSnap();
        Assert.False(photo.photo.ActiveSelf);
        Assert.False(photo.tryAgainTitle!.ActiveSelf);
        Assert.False(notice.ActiveSelf);
        Assert.True(photo.takephoto);
        f.World.Frame();
        Assert.False(photo.takephoto);
        Assert.True(photo.photo.ActiveSelf);
        Assert.Equal(2, f.World.Capture.Captures);
        // The new print gets its full five seconds again; the tolerance covers the frame that has
        // just run.
        Assert.Equal(5f, photo.phototimer, 0.05f);
    }
}
