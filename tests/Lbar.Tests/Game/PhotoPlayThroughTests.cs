/*
 * Plays the app's own scenes from end to end, with input coming only through the scripted venue
 * and taps on the screen. OpenGame builds the world and opens the game scene, WalkUpTo moves the
 * player until the manager has selected the marker, and FaceCharacter turns the camera and returns
 * the angle that remains. They must run in that order, because the aim depends on where the camera
 * has come to rest. After a press, a test awaits LastSave and runs a frame before it reads the
 * visit or the progress. CheckPhotoFile then examines the PNG on disk.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Lbar.App;
using Lbar.Engine.Headless;
using Lbar.Engine.UI;
using Lbar.Game;

namespace Lbar.Tests.Game;

/// <summary>
/// The whole game on the packaged venue, from a fresh data folder: walk to each ghost with the scripted
/// location, turn the scripted attitude to its focus point, press the photo button, and reach the end screen.
/// </summary>
public sealed class PhotoPlayThroughTests
{
    private const double StandSouth = 0.00007; // degrees of latitude, about 8 m

    /// <summary>
    /// Registers the templates and prepares the venue before ARGame is opened, then runs one frame
    /// so that callers find a running scene. A bare Start scene is added only if the app's library
    /// has none. The caller disposes the world.
    /// </summary>
    private static TestWorld OpenGame(string name)
    {
        var scenes = LbarApp.CreateScenes();
        if (!scenes.Contains("Start")) scenes.Add("Start", s => s.CreateObject("StartScreen"));
        var w = new TestWorld(scenes, [LbarApp.BuiltInResourcesPath], name: name);
        LbarApp.RegisterTemplates(w.Resources);
        Lbar.Driving.VenueGame.Prepare(w);
        w.Venue();
        w.Open("ARGame");
        w.Frame();
        return w;
    }

    private static void WalkUpTo(TestWorld w, GameNavMarker marker, GameMapManager manager)
    {
        w.Venue().MoveTo(marker.lat() - StandSouth, marker.lon());
        var camera = w.Find("ARCamera");
        var last = camera.Position;
        // Both halves of the condition are needed. On the first poll the camera may not have moved
        // yet and would look settled, so the manager must also have selected this marker. The
        // selection alone can come while the camera is still moving, and an aim taken then would
        // be off.
        w.Until(() =>
        {
            var now = camera.Position;
            bool settled = Vector3.Distance(now, last) < 0.001f;
            last = now;
            return settled && manager.isInCharacterInteractionMode && manager.selectedInRangeMarker == marker;
        }, 3000, "standing at " + marker.id);
    }

    /// <summary>
    /// The angle is measured after the turn with the same PhotoAim calls that the fixture aims
    /// with, so the caller can assert on the aim apart from the photo's result.
    /// </summary>
    private static float FaceCharacter(TestWorld w, GameNavMarker marker, GameMapManager manager)
    {
        w.Run(w.Venue().Face(marker.id));
        return PhotoAim.Angle(w.Find("ARCamera"), PhotoAim.FocusPoint(PhotoAim.TargetOf(manager.activeCharacter)!, manager.selectedInRangeMarker));
    }

    [Fact]
    public async Task Every_ghost_photographed_ends_on_the_review_of_eight_photos()
    {
        using var w = OpenGame("play-through");
        var manager = w.Get<GameMapManager>("GameMapManager");
        var markers = manager.markerData.Values.ToList();
        Assert.Equal(8, markers.Count);
        var photo = w.Get<TakePhoto>("PhotoButton");
        int n = 0;
        foreach (var marker in markers)
        {
            WalkUpTo(w, marker, manager);
            Assert.InRange(FaceCharacter(w, marker, manager), 0f, 7f);
            w.TapUi("PhotoButton");
            w.Frame();
            Assert.True(photo.GODetails!.Value.StartsWith("Perfectly framed", StringComparison.Ordinal) || photo.GODetails.Value.StartsWith("Well framed", StringComparison.Ordinal), marker.id + ": " + photo.GODetails.Value);
            Assert.True(photo.successTitle!.ActiveSelf, marker.id);
            // The photo is on disk before the visit is saved, on the frame after.
            Assert.True(await photo.LastSave!);
            w.Frame();
            Assert.True(marker.isVisited);
            // The count rises by one for each marker, so a visit that was lost or counted twice
            // fails at the ghost concerned.
            Assert.Equal($"{++n}/8", w.Get<Text>("ProgressText").Value);
        }
        w.Until(() => w.World.ActiveSceneName == "EndGame", 400, "the end screen");

        var end = w.Get<GameEndManager>("GameEndManager");
        var content = GameJournal.ContentArea(end.reviewFrame)!;
        // The entries must follow the order of the manager's markers, not just be the same set.
        Assert.Equal(markers.Select(m => m.id + "_entry"), content.Children.Select(c => c.Name));
        foreach (var marker in markers)
        {
            var sprite = w.Find(marker.id + "_entry").FindChild("Image")!.GetComponent<Image>()!.Sprite!;
            Assert.Equal(marker.SavedFilePath(), sprite.Texture.Name);
            CheckPhotoFile(marker.SavedFilePath(), w.World.Screen.Width);
        }
        // Eight photos fill four rows, two to a row, and the content is exactly that high.
        Assert.Equal(4 * GameJournal.RowPitch, content.GetComponent<RectLayout>()!.Height);
    }

    [Fact]
    public async Task Deleting_a_photo_in_the_game_makes_the_marker_unvisited_and_keeps_its_file()
    {
        using var w = OpenGame("delete-in-game");
        var manager = w.Get<GameMapManager>("GameMapManager");
        var marker = manager.markerData.Values.First();
        var photo = w.Get<TakePhoto>("PhotoButton");
        WalkUpTo(w, marker, manager);
        FaceCharacter(w, marker, manager);
        w.TapUi("PhotoButton");
        w.Frame();
        Assert.True(await photo.LastSave!);
        w.Frame();
        Assert.Equal("1/8", w.Get<Text>("ProgressText").Value);
        // Waits out the five seconds of the print before the journal is opened.
        w.Seconds(5.5);

        w.TapUi("JournalButton");
        w.TapUi(marker.id + "_entry");
        w.TapUi("Delete");
        w.TapUi("ConfirmDeleteButton");
        // The progress sits on the navigation bar, hidden while the details are open.
        Assert.Equal("0/8", manager.progressText!.GetComponent<Text>()!.Value);
        Assert.False(marker.isVisited);
        // The deletion must reach the saved state too, or the visit would return when that state
        // is next read.
        Assert.Contains($"\"{marker.id}\":{{\"isVisited\":false", w.Preferences.GetString("GameMarkersState"), StringComparison.Ordinal);
        // Only the visit is undone; the photo file must still be whole.
        CheckPhotoFile(marker.SavedFilePath(), w.World.Screen.Width);
        w.TapUi("CloseDetailsButton");
        Assert.True(w.Find("ARGameNavPanel").ActiveSelf);
    }

    /// <summary>A square, 8-bit RGB PNG of the screen's width, and ImageMagick agrees where it is installed.</summary>
    private static void CheckPhotoFile(string path, int side)
    {
        var bytes = File.ReadAllBytes(path);
        // A PNG has an 8-byte signature and a 4-byte length before the name of its first chunk, so
        // the name is at 12, the width at 16 and the height at 20, both big-endian. Bit depth 8
        // and colour type 2 mean 8-bit RGB.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(side, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(side, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Assert.Equal((8, 2), (bytes[24], bytes[25]));
        // Without the tool the header checks above stand alone and the test still passes.
        if (!File.Exists("/usr/bin/identify")) return;
        using var identify = Process.Start(new ProcessStartInfo("/usr/bin/identify", ["-format", "%m %w %h %[channels] %z", path]) { RedirectStandardOutput = true })!;
        // The output is read to its end before the wait; the other way round, a full pipe could
        // leave both processes waiting.
        string result = identify.StandardOutput.ReadToEnd();
        identify.WaitForExit();
        Assert.Equal(0, identify.ExitCode);
        Assert.Equal($"PNG {side} {side} srgb 8", result.Trim());
    }
}
