/*
 * Checks how edits to a venue pack reach a running game, from the file change to the picture or
 * title on screen. ChangeDebounce decides when noted changes are due, PackWatcher reports changed
 * paths, and PackReload applies them to the world and shows a notice. The reload tests call Apply
 * themselves with paths relative to the pack, so they need no watcher and no waiting. The rule
 * they hold to is that a broken or deleted file leaves the last good content in use. The last test
 * covers ModelProblem, which examines a model file's bytes.
 */
using Lbar.App;
using Lbar.Core;
using Lbar.Desktop.Tools;
using Lbar.Engine.Headless;
using Lbar.Engine.Rendering;

namespace Lbar.Desktop.Tests.Tools;

/// <summary>A venue pack's files changed while the program runs: when the change is taken, and what a broken one leaves.</summary>
public sealed class ToolsLivePackTests
{
    /// <summary>Notes at the times given, then the files let go at each asked time (none: an empty list).</summary>
    public static TheoryData<string, (string Path, double At)[], (double At, string[] Due)[]> Saves => new()
    {
        { "one save, due after the quiet spell", [("a", 0)], [(0.1, []), (0.24, []), (0.25, ["a"]), (0.5, [])] },
        { "each step of a save starts the spell again", [("a.tmp", 0), ("a.tmp", 0.2), ("a", 0.4)], [(0.5, []), (0.64, []), (0.65, ["a", "a.tmp"])] },
        { "files changed together go together, once", [("b", 0), ("a", 0.1), ("b", 0.1)], [(0.3, []), (0.4, ["a", "b"]), (1, [])] },
        { "a file that never rests goes after the longest wait", [("a", 0), ("a", 0.2), ("a", 0.4), ("a", 0.6), ("a", 0.8), ("a", 1.0), ("a", 1.2), ("a", 1.4), ("a", 1.6), ("a", 1.8)], [(1.9, []), (2.0, ["a"])] },
        { "nothing changed", [], [(0, []), (10, [])] },
    };

    /// <summary>
    /// The quiet spell is shared by the waiting files: a.tmp, last noted at 0.2 s, is not let go at
    /// 0.5 s because a was noted at 0.4 s, and both go at 0.65 s. The longest wait counts from the
    /// first note, so a file noted until 1.8 s goes at 2.0 s and not at 2.05 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void Changes_wait_until_the_editor_is_done(string what, (string Path, double At)[] notes, (double At, string[] Due)[] asks)
    {
        var debounce = new ChangeDebounce(quietSeconds: 0.25, maxWaitSeconds: 2);
        // Carries on from one ask to the next, so a note is handed over once, before the first ask
        // at or after its time.
        int next = 0;
        foreach (var (at, due) in asks)
        {
            // The frame thread notes what the watcher saw up to now, then asks; the times are a virtual clock's.
            while (next < notes.Length && notes[next].At <= at) debounce.Note(notes[next].Path, notes[next++].At);
            // The order counts as well: b is noted before a, yet a is expected first. Taking the
            // files also empties the list, so a later ask gets nothing.
            Assert.True(due.SequenceEqual(debounce.TakeDue(at)), $"{what}: at {at} s");
        }
    }

    /// <summary>
    /// A running game on a pack of its own that a test may edit and break, since the built-in
    /// resources are only copied from.
    /// </summary>
    private sealed class Pack : IDisposable
    {
        private readonly TempFolder folder = new("live-pack");

        public Pack()
        {
            // A copy of the built-in venue, as a content maker starts a pack.
            TempFolder.CopyTree(LbarApp.BuiltInResourcesPath, folder.Path);
            // The pack's folder stands before the built-in resources, which still hold their own
            // copy of each file the pack started with.
            World = new TestWorld(LbarApp.CreateScenes(), [folder.Path, LbarApp.BuiltInResourcesPath], name: "live-pack");
            LbarApp.RegisterTemplates(World.Resources);
            // The marker list is put into the settings before the scene opens, and PackReload is
            // made last, when the markers it has to update already stand in the world.
            Settings.markersConfig = World.Resources.LoadText("game_configs/vm")!;
            Settings.runInDemoMode = false;
            World.Location.Start();
            World.Location.Set(-38.1672, 145.13097);
            Settings.SetStartCoordinate(-38.1672, 145.13097);
            World.Open("ARGame");
            World.Frames(2);
            Reload = new PackReload(folder.Path, World.World, World.Resources, World.Log, World.Toast);
        }

        public TestWorld World { get; }

        public PackReload Reload { get; }

        public LBARGlobalSettings Settings => LBARGlobalSettings.Of(World.World);

        public string File(string relative) => System.IO.Path.Combine(folder.Path, relative);

        /// <summary>
        /// Reads what the marker in the world shows, not what the list says. A missing marker fails
        /// here with a null reference.
        /// </summary>
        public string Title(string id) => World.World.Find(id + "_marker")!.FindChild("Title")!.GetComponent<WorldText>()!.Text;

        public Sprite? Billboard(string id) => World.World.Find(id + "_marker")!.GetComponent<SpriteRenderer>()!.Sprite;

        public void Dispose()
        {
            // The world goes before the folder it reads its resources from.
            World.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void A_marker_list_edit_is_taken_and_a_broken_one_keeps_the_last_good_list_and_says_why()
    {
        using var pack = new Pack();
        var list = pack.File("game_configs/vm.json");
        const string heading = "The Gatekeeper Renamed";
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"The Gatekeeper\"", $"\"{heading}\"", StringComparison.Ordinal));
        // Writing the file alone changes nothing on screen; the edit arrives through Apply and the
        // frame after it.
        Assert.NotEqual(heading, pack.Title("ghost3"));

        pack.Reload.Apply(["game_configs/vm.json"]);
        pack.World.Frame();
        Assert.Equal(heading, pack.Title("ghost3"));
        Assert.Contains(pack.World.Toast.Shown, t => t.StartsWith("Venue pack: marker list reloaded (12 markers)", StringComparison.Ordinal));
        string good = pack.Settings.markersConfig;

        // The text breaks off in the middle of an entry, as a half-written save would.
        File.WriteAllText(list, "{ \"ghost3\": { \"id\": ");
        pack.Reload.Apply(["game_configs/vm.json"]);
        pack.World.Frames(2);
        // Same asks for the very same string object, so the settings were not even set again with
        // an equal text.
        Assert.Same(good, pack.Settings.markersConfig);
        Assert.Equal(heading, pack.Title("ghost3"));
        Assert.Equal(8, pack.World.World.Find("ARMapMarkers")!.ChildCount);
        var notice = pack.World.Toast.Shown[^1];
        Assert.StartsWith("Venue pack: the marker list cannot be read: ", notice, StringComparison.Ordinal);
        Assert.EndsWith("; the last good one stays", notice, StringComparison.Ordinal);

        // The built-in resources still have a marker list with the old heading, but a deleted pack
        // file must not bring that back: the last good list stays and the notice has its own
        // wording.
        File.Delete(list);
        pack.Reload.Apply(["game_configs/vm.json"]);
        Assert.Same(good, pack.Settings.markersConfig);
        Assert.Equal("Venue pack: game_configs/vm.json is gone; the last good marker list stays", pack.World.Toast.Shown[^1]);
    }

    /// <summary>
    /// The two cases fail at different points: one file is no PNG at all, the other is a sound PNG
    /// with one side, 4096, over the limit of 2048.
    /// </summary>
    [Theory]
    [InlineData("no PNG", "is no readable PNG")]
    [InlineData("too large", "4096 × 16 pixels, larger than the 2048 a side a picture may be")]
    public void A_broken_picture_keeps_the_one_shown_and_a_good_one_replaces_it(string broken, string problem)
    {
        using var pack = new Pack();
        var file = pack.File("marker_icons_unvisited/ghost3.png");
        var before = pack.Billboard("ghost3");
        // Without this, the checks for the same sprite below could pass on two nulls.
        Assert.NotNull(before);

        File.WriteAllBytes(file, broken == "no PNG" ? "not a picture"u8.ToArray() : pack.World.Png.Encode(new Texture(4096, 16)));
        pack.Reload.Apply(["marker_icons_unvisited/ghost3.png"]);
        pack.World.Frame();
        Assert.Same(before, pack.Billboard("ghost3"));
        // And what the game is given the next time it asks, as the journal and a later reload do.
        Assert.Same(before, pack.World.Resources.LoadSprite("marker_icons_unvisited/ghost3"));
        var notice = pack.World.Toast.Shown[^1];
        Assert.Contains("marker_icons_unvisited/ghost3.png", notice, StringComparison.Ordinal);
        Assert.Contains(problem, notice, StringComparison.Ordinal);
        Assert.EndsWith("; the picture shown stays", notice, StringComparison.Ordinal);

        var red = new Texture(8, 8);
        // A pixel takes four bytes; the first and the last are set to 255, which gives opaque red.
        for (int i = 0; i < red.Pixels.Length; i += 4) (red.Pixels[i], red.Pixels[i + 3]) = (255, 255);
        File.WriteAllBytes(file, pack.World.Png.Encode(red));
        pack.Reload.Apply(["marker_icons_unvisited/ghost3.png"]);
        pack.World.Frame();
        var after = pack.Billboard("ghost3");
        Assert.NotSame(before, after);
        // The size shows that the new sprite really comes from the 8 × 8 file just written.
        Assert.Equal((8, 8), (after!.Texture.Width, after.Texture.Height));
    }

    [Fact]
    public void Lost_notifications_read_the_whole_pack_and_the_folder_is_looked_at_from_then_on()
    {
        using var folder = new TempFolder("pack-watcher");
        Directory.CreateDirectory(folder.File("game_configs"));
        folder.Write("game_configs/vm.json", "{}");
        // The watcher may report from another thread and more than once for one write, so the
        // queue is a concurrent one and the test only asks whether a path is in it.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var watcher = new PackWatcher(folder.Path, seen.Enqueue, new CapturedLog());

        folder.Write("game_configs/vm.json", "{ }");
        Assert.True(SpinWait.SpinUntil(() => seen.Contains("game_configs/vm.json"), TimeSpan.FromSeconds(10)), "the edit was not reported");

        // Stands in for the system dropping notifications. Which files changed is then unknown, so
        // Everything is reported at once and the watcher turns to polling.
        watcher.Lost(new InternalBufferOverflowException());
        Assert.Contains(PackWatcher.Everything, seen);
        Assert.True(watcher.Polling);
        // Cleared so that the picture's path can only come from a report made after the switch to
        // polling, here for a folder that did not exist before.
        seen.Clear();
        Directory.CreateDirectory(folder.File("hero_images"));
        folder.Write("hero_images/ghost3.png", "x");
        Assert.True(SpinWait.SpinUntil(() => seen.Contains("hero_images/ghost3.png"), TimeSpan.FromSeconds(10)), "the new picture was not reported");
    }

    /// <summary>
    /// A binary glTF starts with twelve bytes: the letters glTF, the version and the whole length,
    /// both little-endian. A stated length of 12 fits the file, while 200 means it is cut short.
    /// Four bytes starting with PK are called too short, so the size is judged before the letters.
    /// In the text form a blank before the brace is allowed.
    /// </summary>
    [Theory]
    [InlineData("rock.glb", new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0, 12, 0, 0, 0 }, null)]
    [InlineData("rock.glb", new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0, 200, 0, 0, 0 }, "is cut short")]
    [InlineData("rock.glb", new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 1, 0, 0, 0, 12, 0, 0, 0 }, "is no glTF 2 model")]
    [InlineData("rock.glb", new byte[] { (byte)'P', (byte)'K', 3, 4 }, "is too short")]
    [InlineData("rock.glb", new byte[] { (byte)'P', (byte)'K', 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "is no glTF model")]
    [InlineData("rock.gltf", new byte[] { (byte)' ', (byte)'{', (byte)'}' }, null)]
    [InlineData("rock.gltf", new byte[] { (byte)'<', (byte)'x', (byte)'>' }, "is no glTF text")]
    public void A_model_file_that_is_no_gltf_is_told_apart_before_raylib_draws_it_as_a_cube(string name, byte[] content, string? problem)
    {
        using var folder = new TempFolder("model-problem");
        var file = folder.File(name);
        File.WriteAllBytes(file, content);
        var found = ModelStandIns.ModelProblem(file);
        // Null means no problem was found. Where one is expected, null becomes an empty text, so
        // the check fails with a readable message.
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found ?? "", StringComparison.Ordinal);
    }
}
