/*
 * Checks lookups by name, named messages and scene changes in a TestWorld. The lookup tests share
 * the object tree built by Tree and ask the world for objects before and after changing it. The
 * message and scene tests give Probes a shared journal, clear it after set-up, and compare what
 * was written and in which order. Scenes to be loaded are registered in t.Scenes under a name with
 * a builder, and the change of scene takes place at the start of a frame.
 */
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;
using Lbar.Engine.Scenes;

namespace Lbar.Engine.Tests.Scenes;

public sealed class SceneTests
{
    /// <summary>
    /// Builds one root with objects hidden in different ways. The lookup tests depend on the names,
    /// on which objects are active and on the order of the two twins, so a change here alters their
    /// expected results.
    /// </summary>
    private static void Tree(Scene s)
    {
        var root = s.CreateObject("Root");
        s.CreateObject("Shown", root);
        var hiddenParent = s.CreateObject("HiddenParent", root);
        s.CreateObject("UnderHidden", hiddenParent);
        // UnderHidden isn't switched off itself; it is inactive because of its parent.
        hiddenParent.SetActive(false);
        s.CreateObject("Hidden", root).SetActive(false);
        // Two of one name: the hidden one comes first in scene order.
        s.CreateObject("Twin", root).SetActive(false);
        // The tag tells this twin from the hidden one of the same name.
        s.CreateObject("Twin", root).Tag = "active twin";
    }

    /// <summary>
    /// A name may be plain or a path from the root. Hidden objects must be missed both ways, as
    /// must an object whose parent is hidden.
    /// </summary>
    [Theory]
    [InlineData("Root", true)]
    [InlineData("Shown", true)]
    [InlineData("Root/Shown", true)]
    [InlineData("Hidden", false)]
    [InlineData("Root/Hidden", false)]
    [InlineData("HiddenParent", false)]
    [InlineData("UnderHidden", false)]
    [InlineData("Root/HiddenParent/UnderHidden", false)]
    [InlineData("Nobody", false)]
    public void Lookup_finds_active_objects_only(string name, bool found)
    {
        using var t = new TestWorld();
        t.Build(Tree);
        Assert.Equal(found, t.World.Find(name) is not null);
    }

    [Fact]
    public void Lookup_skips_a_hidden_object_for_an_active_one_of_the_same_name_and_finds_it_once_shown()
    {
        using var t = new TestWorld();
        t.Build(Tree);
        Assert.Equal("active twin", t.Find("Twin").Tag);

        // Child goes through the parent and reaches hidden objects too, which the world's Find
        // passes over.
        var hidden = t.Find("Root").Child("Hidden");
        hidden.SetActive(true);
        Assert.Same(hidden, t.World.Find("Hidden"));
    }

    /// <summary>
    /// Lookups are answered from earlier ones while the scene stays as it was; every kind of change to
    /// the scene after a lookup shows in the next one.
    /// </summary>
    [Theory]
    [InlineData("renamed", "Shown", null)]
    [InlineData("renamed", "Nobody", "the shown one")]
    [InlineData("made", "Nobody", "the new one")]
    [InlineData("destroyed", "Shown", null)]
    [InlineData("hidden", "Shown", null)]
    [InlineData("moved under a hidden parent", "Shown", null)]
    [InlineData("earlier twin shown", "Twin", "the earlier twin")]
    [InlineData("active twin moved first", "Twin", "the active twin")]
    public void A_lookup_after_the_scene_changed_sees_the_change(string change, string name, string? expected)
    {
        using var t = new TestWorld();
        var scene = t.Build(Tree);
        var root = t.Find("Root");
        var shown = t.Find("Shown");
        // In scene order: index 0 is the hidden twin, index 1 the active one.
        var twins = root.Children.Where(c => c.Name == "Twin").ToArray();
        SceneObject? made = null;
        // Each name is asked once before the change, so there is an earlier answer that could have
        // gone stale. "Nobody" is among them because an answer of nothing can go stale as well.
        foreach (var asked in new[] { "Shown", "Nobody", "Twin" }) t.World.Find(asked);

        switch (change)
        {
            case "renamed": shown.Name = "Nobody"; break;
            case "made": made = scene.CreateObject("Nobody", root); break;
            case "destroyed": t.World.Destroy(shown); break;
            case "hidden": shown.SetActive(false); break;
            case "moved under a hidden parent": shown.SetParent(root.Child("HiddenParent")); break;
            case "earlier twin shown": twins[0].SetActive(true); break;
            case "active twin moved first":
                // With both twins active the first in order is found, and the Find below gets that
                // answer. Moving the other twin to the front then changes nothing but the order,
                // which must be enough to change the answer.
                twins[0].SetActive(true);
                t.World.Find("Twin");
                twins[1].SetAsFirstSibling();
                break;
        }
        // Test data attributes can't hold scene objects, so the cases name them by label and the
        // labels are resolved here.
        var objects = new Dictionary<string, SceneObject?>
        {
            ["the shown one"] = shown,
            ["the new one"] = made,
            ["the earlier twin"] = twins[0],
            ["the active twin"] = twins[1],
        };
        // Comparing by reference matters, since the twins share a name. For an expected null, Find
        // must return null.
        Assert.Same(expected is null ? null : objects[expected], t.World.Find(name));
    }

    [Theory]
    [InlineData("Ping", null, "P:ping")]
    [InlineData("Receive", 2.5f, "P:receive 2.5")]
    [InlineData("Receive", 3, "P:receive 3")] // an int argument reaches a float parameter
    [InlineData("Named", "hello", "P:named hello")]
    public void A_named_message_calls_the_public_method_of_that_name(string method, object? argument, string expected)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s =>
        {
            var o = s.CreateObject("P");
            // Two probes with the same label and journal, so a message that reaches both leaves
            // the same entry twice.
            o.AddComponent(new Probe { Journal = journal, Label = "P" });
            o.AddComponent(new Probe { Journal = journal, Label = "P" });
        });
        // Adding the probes has already written to the journal.
        journal.Clear();

        t.Find("P").SendMessage(method, argument);

        // Every behaviour of the object that has the method hears it.
        Assert.Equal([expected, expected], journal);
    }

    [Fact]
    public void A_message_without_receiver_or_to_a_hidden_object_is_silent()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var scene = t.Build(s =>
        {
            s.CreateObject("P").AddComponent(new Probe { Journal = journal });
            s.CreateObject("Plain");
            var hidden = s.CreateObject("Hidden");
            hidden.AddComponent(new Probe { Journal = journal });
            hidden.SetActive(false);
        });
        journal.Clear();
        // The log is compared by its line count, so set-up may write to it but the three messages
        // may not.
        int logLines = t.Log.Lines.Count;

        // Three silent cases: a behaviour without such a method, an object without behaviours, and
        // a hidden object that does have the method.
        t.Find("P").SendMessage("NoSuchMethod", 1);
        t.Find("Plain").SendMessage("Ping");
        // The test's own Named is used because the world's Find would not return a hidden object.
        scene.Named("Hidden").SendMessage("Ping");

        Assert.Empty(journal);
        Assert.Equal(logLines, t.Log.Lines.Count);
    }

    [Fact]
    public void A_background_load_waits_for_activation_then_replaces_the_scene()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Scenes.Add("Next", s => s.CreateObject("New").AddComponent(new Probe { Journal = journal }));
        t.Build(s => s.CreateObject("Old").AddComponent(new Probe { Journal = journal }), "First");
        var old = t.Get<Probe>("Old");
        t.Frame();

        var load = t.World.LoadSceneInBackground("Next");
        // Set before any frame runs, so the load can't take over the scene on the next one.
        load.AllowActivation = false;
        bool loadSeen = false;
        // The routine belongs to the old scene's probe and must still be waiting while the load is
        // held back.
        old.StartRoutine(WaitFor(load, () => loadSeen = true));
        t.Frames(10);

        Assert.Equal("First", t.World.ActiveSceneName);
        Assert.False(load.IsDone);
        // A load that is held back stays at 0.9; it reaches 1 with the activation.
        Assert.Equal(0.9f, load.Progress);
        // One frame before the load and ten while it waits.
        Assert.Equal(11, old.Frames); // the current scene runs on while the next one waits
        Assert.False(loadSeen);
        // The builder's objects aren't created until activation.
        Assert.DoesNotContain("New:create", journal);

        journal.Clear();
        load.AllowActivation = true;
        t.Frame();

        Assert.Equal("Next", t.World.ActiveSceneName);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        // The old scene is taken down before the new one is created, and the new one gets its full
        // first frame at once. There is no "Old:frame", so the change comes before the frame
        // calls.
        Assert.Equal(["Old:destroyed", "New:create", "New:start", "New:frame", "New:after"], journal);
        Assert.Null(t.World.Find("Old"));
        // The scene clock starts in the frame of the change, so it reads exactly 0 here.
        Assert.Equal(0, t.World.Time.TimeSinceSceneLoad);
    }

    [Fact]
    public void Opening_a_scene_replaces_the_current_one_at_the_start_of_the_next_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Scenes.Add("Next", s => s.CreateObject("New").AddComponent(new Probe { Journal = journal }));
        t.Build(s => s.CreateObject("Old").AddComponent(new Probe { Journal = journal }), "First");
        t.Seconds(1);
        journal.Clear();

        t.World.OpenScene("Next");
        // OpenScene just asks for the change; the current scene stays active until the next frame
        // begins.
        Assert.Equal("First", t.World.ActiveSceneName);
        t.Frame();

        Assert.Equal("Next", t.World.ActiveSceneName);
        Assert.Equal(["Old:destroyed", "New:create", "New:start", "New:frame", "New:after"], journal);
        t.Seconds(0.5);
        // The scene clock restarts with the new scene while the world's clock runs on. The first
        // second's 60 frames end at 59/60 s, the change comes at 1 s, and half a second more gives
        // 0.5 and 1.5.
        Assert.Equal(0.5, t.World.Time.TimeSinceSceneLoad, 9);
        Assert.Equal(1.5, t.World.Time.TimeSinceStart, 9);
    }

    [Theory]
    [InlineData("background")]
    [InlineData("open")]
    [InlineData("open now")]
    public void An_unknown_scene_name_is_logged_and_the_current_scene_goes_on(string how)
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("P").AddComponent<Probe>(), "First");
        var probe = t.Get<Probe>("P");
        t.Frame();

        // Stays null for the two ways of opening that return no load.
        SceneLoad? load = null;
        switch (how)
        {
            case "background":
                load = t.World.LoadSceneInBackground("Nowhere");
                break;
            case "open":
                t.World.OpenScene("Nowhere");
                break;
            case "open now":
                t.World.OpenSceneNow("Nowhere");
                break;
        }
        t.Frames(5);

        // All three ways must log the same sentence.
        Assert.Contains("Scene 'Nowhere' couldn't be loaded because it is not in the scene library; the current scene goes on.", t.Log.Lines);
        Assert.Equal("First", t.World.ActiveSceneName);
        // One frame before the request and five after it: the failed load costs the current scene
        // no frame.
        Assert.Equal(6, probe.Frames);
        // A background load still hands back an object for an unknown name. It isn't known and
        // doesn't become done, so callers can tell by IsKnown that waiting is useless.
        if (load is not null)
        {
            Assert.False(load.IsKnown);
            Assert.False(load.IsDone);
        }
    }

    /// <summary>
    /// Runs the action when the load's wait lets the routine go on, so the caller's flag shows
    /// whether that has happened.
    /// </summary>
    private static System.Collections.IEnumerator WaitFor(SceneLoad load, Action then)
    {
        yield return Wait.ForLoad(load);
        then();
    }
}
