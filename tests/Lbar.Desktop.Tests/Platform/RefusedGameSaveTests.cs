/*
 * Runs the headless game over a SQLite file in a temporary folder, makes one step of a save or
 * deletion fail, and compares progress, photo file, notice and log with what they were before. The
 * theory gets its failure from Make, takes the shot through TakeAPhotoOf and awaits LastSave, then
 * disposes the failure and repeats the shot, which must now succeed. The second test saves a visit
 * normally and only then refuses its deletion. The store is opened before Make runs, since the
 * trigger and lock conditions reach the same file through a connection of their own and the
 * triggers need its prefs table.
 */
using Lbar.App;
using Lbar.Core;
using Lbar.Desktop.Platform;
using Lbar.Engine.Headless;
using Lbar.Engine.Platform;
using Lbar.Engine.UI;
using Lbar.Game;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// The game on the real store and a real disk that refuses: the photo is written first, then the visit is
/// saved, and when either is refused both stay as they were, the player reads why and the log says it once.
/// </summary>
public sealed class RefusedGameSaveTests : IDisposable
{
    private readonly TempFolder folder = new("refused-game");
    private readonly List<IDisposable> conditions = [];

    public void Dispose()
    {
        for (int i = conditions.Count - 1; i >= 0; i--) conditions[i].Dispose();
        // Pooled SQLite connections can keep the database file open after their owners are
        // disposed, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string StorePath => folder.File("preferences.sqlite");

    /// <summary>
    /// Builds a world that already stands in ARGame with one frame run. A bare Start scene is added
    /// only if the app's own scenes lack one. The caller owns both the world and the preferences
    /// passed in.
    /// </summary>
    private static TestWorld OpenGame(string name, IPreferences preferences)
    {
        var scenes = LbarApp.CreateScenes();
        if (!scenes.Contains("Start")) scenes.Add("Start", s => s.CreateObject("StartScreen"));
        var w = new TestWorld(scenes, [LbarApp.BuiltInResourcesPath], preferences, name);
        LbarApp.RegisterTemplates(w.Resources);
        Lbar.Driving.VenueGame.Prepare(w);
        w.Open("ARGame");
        w.Frame();
        return w;
    }

    /// <summary>
    /// The first value is more than a label: Make switches on it, and the test compares it to
    /// decide on skipping, on the old photo and on the last check. Rename it in all of those
    /// places. The second is the reason that must follow the notice prefix.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "the photo: a full disk", WriteRefusal.DiskFull },
        { "the visit: a raising trigger", WriteRefusal.Other },
        { "the visit: a writer lock", WriteRefusal.InUse },
        { "the photo's place: an immutable old photo", WriteRefusal.NotAllowed },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_photo_or_its_visit_refused_leaves_both_as_they_were_and_says_why(string condition, string reason)
    {
        // The trigger and the lock need only SQLite, so those two cases run even where HostileDisk
        // gives a reason why it can't work.
        Skip.If(condition is not ("the visit: a raising trigger" or "the visit: a writer lock") && HostileDisk.WhyNot is not null, HostileDisk.WhyNot);
        using var prefs = new SqlitePreferences(StorePath, new CapturedLog());
        // Declared after the store, so it is disposed first, while the store is still open.
        using var w = OpenGame("refused-photo", prefs);
        var manager = w.Get<GameMapManager>("GameMapManager");
        var photo = w.Get<TakePhoto>("PhotoButton");
        var marker = manager.markerData.Values.First();
        var file = marker.SavedFilePath();
        var photos = Path.GetDirectoryName(file)!;
        // Null stands for "no photo before", which the comparison below matches with a missing
        // file.
        byte[]? oldPhoto = null;
        if (condition == "the photo's place: an immutable old photo")
        {
            oldPhoto = [1, 2, 3];
            File.WriteAllBytes(file, oldPhoto);
        }
        // A missing key is kept as null, so a key that appears during the refused save counts as a
        // change too.
        var progressBefore = prefs.HasKey(GameProgress.PreferenceKey) ? prefs.GetString(GameProgress.PreferenceKey) : null;

        // The checks stay inside this block because disposing the condition lifts it, and with the
        // small disk its contents go as well.
        using (Make(condition, photos, file))
        {
            TakeAPhotoOf(w, manager, photo, marker);
            // The tap only starts the save. Its task has to end, and one more frame has to run,
            // before the outcome is read.
            await photo.LastSave!;
            w.Frame();

            Assert.False(marker.isVisited);
            Assert.Equal("0/8", manager.progressText!.GetComponent<Text>()!.Value);
            Assert.Null(marker.photoName);
            Assert.Equal(progressBefore, prefs.HasKey(GameProgress.PreferenceKey) ? prefs.GetString(GameProgress.PreferenceKey) : null);
            // Byte arrays are compared by content here: either the same three bytes are still
            // there, or there was no file and there still is none.
            Assert.Equal(oldPhoto, File.Exists(file) ? File.ReadAllBytes(file) : null);
            Assert.Empty(Directory.GetFiles(photos, "*.tmp-*"));
            // Assert.Single hands back the only element, so a missing notice and a repeated one
            // both fail here.
            Assert.Equal(SavedData.NoticePrefix + reason, Assert.Single(w.Toast.Shown));
            // Once for what the player was told; the character's default placement, shown meanwhile, logs its own refusal.
            var refusals = w.Log.Lines.Where(l => l.Contains("couldn't be saved", StringComparison.Ordinal) && !l.Contains("default placement", StringComparison.Ordinal)).ToList();
            Assert.True(refusals.Count == 1, string.Join('\n', refusals));
            Assert.True(photo.tryAgainTitle!.ActiveSelf);
            // Refused before the visit was recorded, the player is still at the character, to try again.
            if (!condition.StartsWith("the photo's place", StringComparison.Ordinal)) Assert.True(manager.isInCharacterInteractionMode);
        }

        // The condition is lifted by now, and the same world, marker and button must manage the
        // save without a restart.
        TakeAPhotoOf(w, manager, photo, marker);
        Assert.True(await photo.LastSave!);
        w.Frame();
        Assert.True(marker.isVisited);
        Assert.Equal("1/8", manager.progressText!.GetComponent<Text>()!.Value);
        // Without an old photo the comparison itself proves little, but reading the bytes throws
        // if the file was not written.
        Assert.NotEqual(oldPhoto, File.ReadAllBytes(file));
        // For an id of ghost1 this looks for "ghost1":{"isVisited":true and leaves the object
        // open, so properties after it don't matter.
        Assert.Contains($"\"{marker.id}\":{{\"isVisited\":true", prefs.GetString(GameProgress.PreferenceKey), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Taking_back_a_visit_the_store_refuses_keeps_the_visit_and_says_why()
    {
        using var prefs = new SqlitePreferences(StorePath, new CapturedLog());
        using var w = OpenGame("refused-delete", prefs);
        var manager = w.Get<GameMapManager>("GameMapManager");
        var photo = w.Get<TakePhoto>("PhotoButton");
        var marker = manager.markerData.Values.First();
        TakeAPhotoOf(w, manager, photo, marker);
        Assert.True(await photo.LastSave!);
        w.Frame();
        Assert.Equal("1/8", manager.progressText!.GetComponent<Text>()!.Value);
        // Taken after the successful save, so the comparison at the end covers the whole progress
        // text and not just this marker.
        var saved = prefs.GetString(GameProgress.PreferenceKey);

        // The trigger branch works on StorePath alone, so the two photo paths play no part.
        using (Make("the visit: a raising trigger", "", ""))
        {
            w.Seconds(5.5);
            w.TapUi("JournalButton");
            w.TapUi(marker.id + "_entry");
            w.TapUi("Delete");
            w.TapUi("ConfirmDeleteButton");
        }
        Assert.True(marker.isVisited);
        Assert.Equal("1/8", manager.progressText!.GetComponent<Text>()!.Value);
        Assert.Equal(saved, prefs.GetString(GameProgress.PreferenceKey));
        Assert.Equal(SavedData.NoticePrefix + WriteRefusal.Other, Assert.Single(w.Toast.Shown));
    }

    /// <summary>
    /// Returns with the save possibly still running, so callers await LastSave. Works for a first
    /// shot and for a retry, because the character mode is entered only when the game isn't in it
    /// already.
    /// </summary>
    private static void TakeAPhotoOf(TestWorld w, GameMapManager manager, TakePhoto photo, GameNavMarker marker)
    {
        // No proximity check moves the game on meanwhile: the player stands at this character.
        manager.minTime = double.MaxValue;
        if (!manager.isInCharacterInteractionMode) manager.activateCharacterInteractionMode(marker);
        photo.IgnorePhotoTesting = true;
        w.TapUi("PhotoButton");
        w.Frame();
    }

    /// <summary>
    /// Puts the condition in force at once; the caller lifts it by disposing the result. The
    /// immutable case expects the file to exist already.
    /// </summary>
    private IDisposable Make(string condition, string photos, string file)
    {
        switch (condition)
        {
            case "the photo: a full disk":
                // The small disk comes first, so that FillUp fills those 256k and not the disk of
                // the machine.
                var tmpfs = HostileDisk.Tmpfs(photos, "256k");
                HostileDisk.FillUp(photos);
                return tmpfs;
            case "the visit: a raising trigger":
                return RefusingStore.RaiseOnEveryWrite(StorePath);
            case "the visit: a writer lock":
                return RefusingStore.HoldWriterLock(StorePath);
            case "the photo's place: an immutable old photo":
                return HostileDisk.Immutable(file);
            default:
                throw new ArgumentException(condition);
        }
    }
}
