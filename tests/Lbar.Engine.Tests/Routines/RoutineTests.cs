/*
 * Checks when routines and delayed calls resume, and what ends them, by stepping a TestWorld frame
 * by frame. The first frame runs at time 0, so time T falls on frame T × fps + 1, and the expected
 * frame numbers rest on that. Most tests build a scene, run one frame so that the behaviour has
 * started, then start a routine and count frames. Results are gathered in journals, captured
 * variables or the Ticks of Counter.
 */
using System.Collections;
using Lbar.Engine.Headless;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;

namespace Lbar.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>
    /// The expected frame is seconds × fps + 1, because the routine starts on frame 1 at time 0: 2
    /// s at 60 fps gives 121, and 0.5 s at 30 fps gives 16. By the same sum a zero wait would
    /// resume on frame 1, but it is held until frame 2.
    /// </summary>
    [Theory]
    [InlineData(60, 2.0, 121)]
    [InlineData(30, 2.0, 61)]
    [InlineData(30, 0.5, 16)]
    [InlineData(50, 1.0, 51)]
    [InlineData(60, 0.0, 2)] // a zero wait still gives up the frame
    public void A_seconds_wait_started_on_the_first_frame_resumes_on_the_exact_frame(int fps, double seconds, long expectedFrame)
    {
        using var t = new TestWorld { Step = 1.0 / fps };
        var probe = Single(t);
        t.Frame();
        long resumedFrame = 0;
        double resumedAt = -1;
        probe.StartRoutine(WaitThen(Wait.Seconds(seconds), () =>
        {
            resumedFrame = t.World.Time.FrameCount;
            resumedAt = t.World.Time.TimeSinceStart;
        }));

        // Three frames more than needed, so a late resume is reported with its own frame number
        // instead of 0.
        t.Frames((int)expectedFrame + 3);

        Assert.Equal(expectedFrame, resumedFrame);
        // A zero wait resumes one step after time 0, so its time isn't compared.
        if (seconds > 0) Assert.Equal(seconds, resumedAt);
    }

    [Fact]
    public void A_repeated_wait_of_two_seconds_keeps_its_beat_over_a_minute()
    {
        using var t = new TestWorld();
        var probe = Single(t);
        t.Frame();
        var beats = new List<double>();
        probe.StartRoutine(Every(2.0, () => beats.Add(t.World.Time.TimeSinceStart)));
        t.Seconds(60);
        // Thirty beats at exactly 2, 4, … 60 s. The comparison has no tolerance, so rounding that
        // adds up from beat to beat would fail it.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => 2.0 * i), beats);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_host_has_drawn()
    {
        using var t = new TestWorld();
        var probe = Single(t);
        t.Frame();
        var journal = new List<string>();
        probe.StartRoutine(WaitThen(Wait.EndOfFrame, () => journal.Add($"resumed {t.World.Time.FrameCount}")));

        // The frame the routine was started in has already ended, so it waits for the next drawn frame.
        t.Clock.Advance(t.Step);
        // The frame is driven by hand instead of through t.Frame(), so that the drawing can be
        // journaled between BeginFrame and EndFrame.
        t.World.Input.BeginFrame();
        t.World.BeginFrame();
        // The host asks before drawing whether this frame's picture will be read at its end.
        Assert.True(t.World.Routines.WaitingForEndOfFrame);
        journal.Add($"drawn {t.World.Time.FrameCount}");
        t.World.EndFrame();

        // The resume happens inside EndFrame, in the same frame 2 that was drawn.
        Assert.Equal(["drawn 2", "resumed 2"], journal);
        Assert.False(t.World.Routines.WaitingForEndOfFrame);
    }

    [Fact]
    public void Until_and_nested_routines_resume_when_they_are_done()
    {
        using var t = new TestWorld();
        var probe = Single(t);
        t.Frame();
        bool open = false;
        var journal = new List<string>();
        // The inner routine is started first and on its own; the outer one then waits for its
        // handle.
        var inner = probe.StartRoutine(WaitThen(Wait.Until(() => open), () => journal.Add("inner")));
        probe.StartRoutine(Outer());
        t.Frames(3);
        // Three frames with the condition still false must resume neither routine.
        Assert.Empty(journal);

        open = true;
        t.Frames(3);
        Assert.Equal(["inner", "outer"], journal);
        Assert.True(inner.IsFinished);

        IEnumerator Outer()
        {
            yield return inner;
            journal.Add("outer");
        }
    }

    [Fact]
    public void A_routine_started_by_name_runs_that_operation()
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Counter").AddComponent<Counter>());
        var counter = t.Get<Counter>("Counter");
        t.Frame();
        Assert.NotNull(counter.StartRoutine("Count"));
        t.Frames(5);
        // Starting the routine runs it to its first yield, which counts 1; five frames add 5.
        Assert.Equal(6, counter.Ticks);

        // An unknown name gives null and a log line holding the name, not an exception.
        Assert.Null(counter.StartRoutine("NoSuchOperation"));
        Assert.Contains(t.Log.Lines, l => l.Contains("NoSuchOperation", StringComparison.Ordinal));
    }

    public static TheoryData<string> Endings => ["hide itself", "hide its parent", "destroy itself", "destroy its parent"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Hiding_or_destroying_the_owner_ends_its_routines_for_good(string ending)
    {
        using var t = new TestWorld();
        t.Build(s => s.CreateObject("Counter", s.CreateObject("Parent")).AddComponent<Counter>());
        var parent = t.Find("Parent");
        var counter = t.Get<Counter>("Counter");
        t.Frame();
        var routine = counter.StartRoutine(counter.Count());
        t.Frames(2);
        // One tick from the start and one from each of the two frames.
        Assert.Equal(3, counter.Ticks);

        switch (ending)
        {
            case "hide itself":
                counter.Object.SetActive(false);
                break;
            case "hide its parent":
                parent.SetActive(false);
                break;
            case "destroy itself":
                t.World.Destroy(counter.Object);
                break;
            case "destroy its parent":
                t.World.Destroy(parent);
                break;
        }
        t.Frames(3);
        // A hidden owner is shown again and given more frames, so a routine that had merely been
        // paused would tick on and be caught. A destroyed owner can't be brought back, so this
        // step is left out for it.
        if (!counter.Object.IsDestroyed)
        {
            counter.Object.SetActive(true);
            parent.SetActive(true);
            t.Frames(3);
        }

        Assert.Equal(3, counter.Ticks);
        Assert.True(routine.IsFinished);
        // The world must have let go of the routine too, not just stopped advancing it.
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void A_delayed_call_runs_once_at_its_moment_even_when_the_object_is_hidden_meanwhile()
    {
        using var t = new TestWorld();
        var probe = Single(t);
        t.Frame();
        probe.CallLater("Ping", 0.5f);
        t.Frames(2);
        probe.Object.SetActive(false);
        // Drops the start-up and frame entries, so the journal can be compared with the ping
        // alone.
        probe.Journal.Clear();

        t.Frames(27); // frame 30, t = 29/60 s
        Assert.Empty(probe.Journal);
        t.Frame(); // frame 31, t = 0.5 s
        Assert.Equal(["P:ping"], probe.Journal);
        // Another second of frames shows that the call doesn't repeat.
        t.Frames(60);
        Assert.Equal(["P:ping"], probe.Journal);
    }

    [Fact]
    public void A_delayed_call_is_dropped_when_the_object_is_destroyed()
    {
        using var t = new TestWorld();
        var probe = Single(t);
        t.Frame();
        probe.CallLater("Ping", 0.1f);
        Assert.True(probe.IsCallPending("Ping"));
        t.World.Destroy(probe.Object);
        // Checked before another frame runs: the call is dropped by Destroy itself, not when its
        // time comes.
        Assert.Equal(0, t.World.Routines.PendingCalls);
        t.Seconds(1);
        Assert.DoesNotContain("P:ping", probe.Journal);
    }

    /// <summary>
    /// Builds a scene with one probe named P. It runs no frame, so callers run the first one
    /// themselves before starting routines.
    /// </summary>
    private static Probe Single(TestWorld t)
    {
        t.Build(s => s.CreateObject("P").AddComponent<Probe>());
        return t.Get<Probe>("P");
    }

    /// <summary>
    /// The first step hands the wait to the scheduler; the action runs when the routine is resumed,
    /// so what it records is the moment of resuming.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Every(double seconds, Action beat)
    {
        // One wait object is yielded again and again, so it has to begin anew each time it is
        // yielded.
        var wait = Wait.Seconds(seconds);
        while (true)
        {
            yield return wait;
            beat();
        }
    }

    /// <summary>
    /// Ticks once per step and doesn't end by itself, so a count that stands still shows that the
    /// routine was stopped from outside.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Ticks { get; private set; }

        public IEnumerator Count()
        {
            while (true)
            {
                // Counted before the yield, so the start itself already gives one tick.
                Ticks++;
                yield return null;
            }
        }
    }
}
