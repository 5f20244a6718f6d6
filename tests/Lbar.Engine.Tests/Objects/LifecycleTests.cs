/*
 * Fixes the order and number of calls a behaviour gets over its life: creation, start, physics,
 * frame, after-frame, pause and destruction. Most tests build a small scene in a TestWorld, step
 * it by whole frames and compare a journal that the behaviours share, clearing it between phases
 * so that each assertion sees only the newest calls. Because the journal is one list, its order
 * shows how calls on different objects interleave. Other tests count physics steps, make one
 * behaviour throw to see that the rest carry on, and listen for pauses.
 */
using System.Collections;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Tests.Objects;

public sealed class LifecycleTests
{
    [Fact]
    public void Start_up_creates_in_scene_order_then_starts_everyone_before_the_first_frame_call()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent(new Probe { Journal = journal, Label = "A1" });
            a.AddComponent(new Probe { Journal = journal, Label = "A2" });
            s.CreateObject("C").AddComponent(new Probe { Journal = journal });
            // Made after C, but as A's child it comes before C in scene order.
            s.CreateObject("B", a).AddComponent(new Probe { Journal = journal });
        });

        // Creation has finished by the time Build returns, before any frame has run.
        Assert.Equal(["A1:create", "A2:create", "B:create", "C:create"], journal);
        journal.Clear();

        t.Frame();
        // Each phase finishes for all the objects before the next begins, so a start can rely on
        // the others' creation and a frame call on the others' start.
        Assert.Equal(
            ["A1:start", "A2:start", "B:start", "C:start",
             "A1:frame", "A2:frame", "B:frame", "C:frame",
             "A1:after", "A2:after", "B:after", "C:after"],
            journal);
    }

    [Fact]
    public void A_frame_runs_physics_then_frame_calls_then_routines_then_after_frame_then_drawing_then_end_of_frame()
    {
        using var t = new TestWorld { Step = 0.02 };
        var journal = new List<string>();
        t.Build(s =>
        {
            s.CreateObject("A").AddComponent(new Probe { Journal = journal, JournalPhysics = true });
            s.CreateObject("B").AddComponent(new Probe { Journal = journal, JournalPhysics = true });
        });
        var a = t.Get<Probe>("A");
        var b = t.Get<Probe>("B");
        // Gets the start calls out of the way. The first frame has no elapsed time, so it takes no
        // physics step either.
        t.Frame();
        // Both routines run on different behaviours and differ only in what they wait for, which
        // decides where their entries land in the same frame.
        a.StartRoutine(Steps(journal, "routine", Lbar.Engine.Routines.Wait.NextFrame));
        b.StartRoutine(Steps(journal, "end of frame", Lbar.Engine.Routines.Wait.EndOfFrame));
        journal.Clear();

        // One 0.02 s step: exactly one physics step.
        t.Clock.Advance(t.Step);
        // Driven by hand instead of with t.Frame(), so that \"draw\" can be journalled between the
        // two halves of the world's frame.
        t.World.Input.BeginFrame();
        t.World.BeginFrame();
        journal.Add("draw");
        t.World.EndFrame();

        Assert.Equal(
            ["A:physics", "B:physics", "A:frame", "B:frame", "routine", "A:after", "B:after", "draw", "end of frame"],
            journal);
    }

    /// <summary>
    /// Elapsed time is (frames − 1) × step, and each 0.02 s of it makes one physics step: 9 × 0.02
    /// = 0.18 s gives 9, 10 × 0.01 = 0.10 s gives 5, and 4 × 0.05 = 0.20 s gives 10. A frame may
    /// therefore take no step or several.
    /// </summary>
    [Theory]
    [InlineData(0.02, 10, 9)] // the first frame has no elapsed time
    [InlineData(0.01, 11, 5)]
    [InlineData(0.05, 5, 10)]
    public void Physics_steps_follow_the_accumulated_time(double step, int frames, int expectedSteps)
    {
        using var t = new TestWorld { Step = step };
        var journal = new List<string>();
        t.Build(s => s.CreateObject("A").AddComponent(new Probe { Journal = journal, JournalPhysics = true }));
        t.Frames(frames);
        Assert.Equal(expectedSteps, journal.Count(e => e == "A:physics"));
    }

    [Fact]
    public void An_object_added_during_a_frame_is_created_at_once_and_starts_on_the_next_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s => s.CreateObject("Spawner").AddComponent(new Probe
        {
            Journal = journal,
            EachFrame = p =>
            {
                // Runs inside the Spawner's second frame call, so the new object appears while the
                // world is partway through a frame.
                if (p.Frames == 2) p.World?.ActiveScene?.CreateObject("Late").AddComponent(new Probe { Journal = journal });
            },
        }));
        t.Frame();
        journal.Clear();

        t.Frame();
        // Late is created on the spot but gets neither a frame nor an after-frame call in the
        // frame that made it.
        Assert.Equal(["Spawner:frame", "Late:create", "Spawner:after"], journal);
        journal.Clear();

        t.Frame();
        // Late starts ahead of the Spawner's frame call, so new objects are started before any
        // frame calls run.
        Assert.Equal(["Late:start", "Spawner:frame", "Late:frame", "Spawner:after", "Late:after"], journal);
    }

    [Fact]
    public void An_inactive_object_gets_no_calls_until_it_is_activated()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var scene = t.Build(s =>
        {
            var hidden = s.CreateObject("Hidden");
            hidden.AddComponent(new Probe { Journal = journal });
            // Deactivated after its Probe was added, yet no creation is journalled: creation waits
            // until the Build callback is done. The Child below is active itself and is held back
            // only by its parent.
            hidden.SetActive(false);
            var parent = s.CreateObject("Parent");
            parent.SetActive(false);
            s.CreateObject("Child", parent).AddComponent(new Probe { Journal = journal });
        });
        t.Frames(3);
        Assert.Empty(journal);

        var hidden = scene.Named("Hidden");
        hidden.SetActive(true);
        // Activating creates at once, but the start waits for the next frame.
        Assert.Equal(["Hidden:create"], journal);
        t.Frame();
        Assert.Equal(["Hidden:create", "Hidden:start", "Hidden:frame", "Hidden:after"], journal);

        journal.Clear();
        // Two frames while hidden must add nothing to the journal, and showing the object again
        // must not repeat its creation or start.
        hidden.SetActive(false);
        t.Frames(2);
        hidden.SetActive(true);
        t.Frame();
        // Creation and start are once per life, not once per showing.
        Assert.Equal(["Hidden:frame", "Hidden:after"], journal);
    }

    [Fact]
    public void Destroying_an_object_calls_destroyed_on_it_and_its_children_and_ends_their_calls()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.Build(s =>
        {
            var parent = s.CreateObject("Parent");
            parent.AddComponent(new Probe { Journal = journal });
            s.CreateObject("Child", parent).AddComponent(new Probe { Journal = journal });
            s.CreateObject("Other").AddComponent(new Probe { Journal = journal });
        });
        t.Frame();
        journal.Clear();

        t.World.Destroy(t.Find("Parent"));
        // Destruction happens within the call, children before their parent, so a parent's handler
        // runs after its children's.
        Assert.Equal(["Child:destroyed", "Parent:destroyed"], journal);
        Assert.Null(t.World.Find("Child"));
        journal.Clear();
        t.Frame();
        // The destroyed pair gets no more calls, and its destroyed entries are not repeated by the
        // next frame.
        Assert.Equal(["Other:frame", "Other:after"], journal);
    }

    [Theory]
    [InlineData("creation")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("physics step")]
    [InlineData("after frame")]
    [InlineData("tap")]
    [InlineData("message")]
    [InlineData("delayed call")]
    [InlineData("routine")]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_and_the_others_run_on(string call)
    {
        using var t = new TestWorld { Step = 0.02 };
        var journal = new List<string>();
        t.Build(s =>
        {
            s.CreateObject("Bad").AddComponent(new Thrower { FailIn = call });
            s.CreateObject("Good").AddComponent(new Probe { Journal = journal });
        });
        var bad = t.Get<Thrower>("Bad");
        var good = t.Get<Probe>("Good");
        t.Frame();
        // Only these four need setting off from outside. The other cases fail on their own during
        // Build or in the frames that run anyway.
        switch (call)
        {
            case "tap":
                bad.Object.Tap();
                break;
            case "message":
                bad.Object.SendMessage("Boom");
                break;
            case "delayed call":
                // The delay equals one step, so the call falls due within the four frames below.
                bad.CallLater("Later", 0.02f);
                break;
            case "routine":
                bad.StartRoutine("Explode");
                break;
        }
        t.Frames(4);

        var line = t.Log.Lines.FirstOrDefault(l => l.Contains($"boom in {call}", StringComparison.Ordinal));
        Assert.NotNull(line);
        // The log line must name both the behaviour's type and its object, so that a failure can
        // be traced in a scene with many objects.
        Assert.Contains("Thrower on 'Bad'", line, StringComparison.Ordinal);
        // The frame loop goes on: the other behaviour and even the failing one keep their frame calls.
        Assert.Equal(5, good.Frames);
        // One frame before the switch and four after make 5, even for a behaviour that failed in
        // its creation or start.
        Assert.Equal(5, bad.Frames);
    }

    [Fact]
    public void Pause_and_resume_reach_every_active_behaviour_once()
    {
        using var t = new TestWorld();
        var heard = new List<bool>();
        t.Build(s =>
        {
            s.CreateObject("A").AddComponent(new PauseListener { Heard = heard });
            var off = s.CreateObject("Off");
            off.AddComponent(new PauseListener { Heard = heard });
            off.SetActive(false);
        });
        t.Frame();
        // Repeating the same state is not announced again, and the inactive listener hears
        // nothing, so three calls and two listeners leave just two entries.
        t.World.SetPaused(true);
        t.World.SetPaused(true);
        t.World.SetPaused(false);
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// The entry is added only when the routine resumes after its wait, so its place in the journal
    /// shows when that wait ended.
    /// </summary>
    private static IEnumerator Steps(List<string> journal, string entry, Lbar.Engine.Routines.Wait wait)
    {
        yield return wait;
        journal.Add(entry);
    }

    /// <summary>
    /// The test gives its listeners one shared list, so a duplicate or unwanted call shows as an
    /// extra entry.
    /// </summary>
    private sealed class PauseListener : Behaviour
    {
        public List<bool> Heard { get; set; } = [];

        public override void OnPause(bool paused) => Heard.Add(paused);
    }
}
