/*
 * Drives a desktop world on a virtual clock to check that a recorded session can be played back.
 * The round trip operates one Run by hand while a SessionRecorder writes a script, then parses the
 * script and lets a ScenarioRunner drive a second Run with it. The other tests check the waits and
 * quoting in such a script, the timeline that pauses, steps and seeks through a scenario, and the
 * clock that can be held and shifted. Within a frame the order matters: the clock advances,
 * BeginFrame runs, input or the runner acts, and the world's frame comes last.
 */
using Lbar.Desktop.Composition;
using Lbar.Desktop.Location;
using Lbar.Desktop.Platform;
using Lbar.Engine.Maths;
using System.Numerics;
using Lbar.Desktop.Scenarios;
using Lbar.Desktop.Scenes;
using Lbar.Desktop.Tools;
using Lbar.Engine;
using Lbar.Engine.Driving;
using Lbar.Engine.Input;
using Lbar.Engine.Timing;
using Lbar.Engine.UI;
using EngineText = Lbar.Engine.UI.Text;

namespace Lbar.Desktop.Tests.Tools;

public sealed class RecorderTests : IDisposable
{
    private readonly TempFolder folder = new("recorder");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Both sides of the round trip are built by this one constructor, so a difference between them
    /// comes from the script and not from the setup. Data folder and clock belong to the run alone.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run(string dataDir)
        {
            Directory.CreateDirectory(dataDir);
            Clock = new VirtualClock();
            Log = new DesktopLog(null, echoToConsole: false);
            Platform = DesktopPlatform.Build(new LaunchOptions { DataDir = dataDir, Scene = DesktopTestScene.Name }, Clock, Log);
            World = new World(Platform.Services, Platform.Scenes);
            // The size is the same in both runs and set before the scene opens, so a recorded tap
            // position still falls on the button in the replay.
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            World.OpenSceneNow(DesktopTestScene.Name);
        }

        public VirtualClock Clock { get; }
        public DesktopLog Log { get; }
        public DesktopPlatform Platform { get; }
        public World World { get; }

        /// <summary>One frame as the window runs it: the clock steps, input comes in, the frame runs.</summary>
        public void Frame(Action<InputState>? input = null)
        {
            Clock.Advance(SessionRecorder.FrameSeconds);
            World.Input.BeginFrame();
            input?.Invoke(World.Input);
            World.Frame();
        }

        public string Label => World.Find("ButtonLabel")?.GetComponent<EngineText>()?.Value ?? "";

        public void Dispose()
        {
            Platform.Dispose();
        }
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_place_view_and_progress()
    {
        var text = new StringWriter();
        double recordedSeconds;
        string label;
        (double, double) place;
        float bearing;
        using (var live = new Run(folder.File("live")))
        {
            live.Platform.Location.Start();
            // This frame runs before the recorder takes its start time, so opening the scene is
            // not part of the recorded length.
            live.Frame();
            var recorder = new SessionRecorder(text, live.Clock.Seconds, "test session");
            // Sampling comes after the world's frame, so the recorder sees the state which that
            // frame's input led to.
            void Frame(Action<InputState>? input = null)
            {
                live.Frame(input);
                Sampling.Sample(live.Platform, live.World, recorder);
            }
            var button = live.World.Find("Button")!.GetComponent<RectLayout>()!.ScreenRect.Center;
            // Walk 7.2 m north-east in 4 s while turning to 70°, stand, press the button twice, type, press F5.
            for (int f = 0; f < 240; f++)
            {
                // The two parts make a step of 0.03 m (0.018 and 0.024 at right angles), and 240
                // of them give 7.2 m. The heading uses f + 1, so the last frame lands on exactly
                // 70°.
                live.Platform.SimulatedLocation!.Walk(0.018, 0.024);
                live.Platform.Attitude.MagneticHeading = 70f * (f + 1) / 240f;
                Frame();
            }
            for (int f = 0; f < 30; f++) Frame();
            foreach (var _ in new[] { 1, 2 })
            {
                foreach (var input in AppDriver.Tap(button)) Frame(input);
                for (int f = 0; f < 20; f++) Frame();
            }
            Frame(i => i.SetKey(Key.F5, true));
            Frame(i => i.SetKey(Key.F5, false));
            for (int f = 0; f < 45; f++) Frame();
            recorder.Finish(live.Clock.Seconds);
            // The results are copied out here because the run is disposed at the end of this
            // block.
            recordedSeconds = live.Clock.Seconds - recorder.StartSeconds;
            label = live.Label;
            place = live.Platform.SimulatedLocation!.Position;
            bearing = DeviceAttitude(live);
        }
        // Label falls back to an empty text when the button's label is missing; this fixed value
        // keeps the later comparison from passing on two empty texts.
        Assert.Equal("Pressed 2", label);
        var script = text.ToString();
        var steps = ScenarioParser.Parse(script);
        Assert.All(steps, s => Assert.Null(s.Error));
        Assert.Contains(steps, s => s is KeyStep { Keys: [Key.F5] });
        // The walk went straight to the simulated location, so the script must not turn it into a
        // press of W.
        Assert.DoesNotContain(steps, s => s is KeyStep { Keys: [Key.W] });

        using var replay = new Run(folder.File("replay"));
        replay.Platform.Location.Start();
        var output = new StringWriter();
        var runner = new ScenarioRunner(steps, replay.World, replay.Platform, output);
        double start = replay.Clock.Seconds;
        int frames = 0;
        // The limit stops a scenario that never ends: 10000 frames are about 167 s, far beyond the
        // session's few seconds, so the length check at the end would then fail.
        while (frames++ < 10000)
        {
            replay.Clock.Advance(SessionRecorder.FrameSeconds);
            replay.World.Input.BeginFrame();
            // The runner acts between BeginFrame and the world's frame, where the live run set its
            // input; false means the scenario is over.
            if (!runner.BeforeFrame()) break;
            replay.World.Frame();
        }
        Assert.Equal(0, runner.Failed);
        Assert.Equal(label, replay.Label);
        var (lat, lon) = replay.Platform.SimulatedLocation!.Position;
        // Nine decimals of a degree of latitude are about 0.1 mm, so a single lost 3 cm step would
        // show.
        Assert.Equal(place.Item1, lat, 9);
        Assert.Equal(place.Item2, lon, 9);
        Assert.Equal(bearing, DeviceAttitude(replay), 1f);
        // The replay takes as long as the session did, give or take the frames around its start and end.
        Assert.InRange(replay.Clock.Seconds - start, recordedSeconds - 0.1, recordedSeconds + 0.1);
    }

    /// <summary>
    /// Reads the bearing from the main camera's rotation, so it covers the way from heading to view
    /// and not just the heading that was set.
    /// </summary>
    private static float DeviceAttitude(Run run) => Geo.ViewOf(run.World.MainCamera!.Object.Rotation).Bearing;

    [Fact]
    public void Waits_keep_the_recorded_times_and_typed_text_comes_back_whole()
    {
        var text = new StringWriter();
        var r = new SessionRecorder(text, 100, "h");
        // Tap and key share the time 101, so no wait is expected between them; their frames are
        // taken from the wait before the typing, 1.5 s less 4/60 s.
        r.Tap(101, new Vector2(10, 20));
        r.Key(101, Key.Enter);
        r.Type(102.5, "say \"hi\" \\ there");
        r.Finish(104);
        var steps = ScenarioParser.Parse(text.ToString());
        Assert.Equal(["wait", "tap-at", "key", "wait", "type", "wait"], steps.Select(s => s.Verb?.Name));
        // 1 s, then the tap's and key's four frames come off the next wait.
        Assert.Equal(1, Assert.IsType<WaitStep>(steps[0]).Seconds);
        Assert.Equal(1.5 - 4 / 60.0, Assert.IsType<WaitStep>(steps[3]).Seconds, 3);
        Assert.Equal("say \"hi\" \\ there", Assert.IsType<TypeStep>(steps[4]).Text);
    }

    [Fact]
    public void The_timeline_holds_steps_and_runs_ahead_through_waits()
    {
        using var run = new Run(folder.File("timeline"));
        var steps = ScenarioParser.Parse("wait 10\nkey F5\nwait 5\nkey F6\n");
        var watcher = new StepWatcher(TextWriter.Null);
        var runner = new ScenarioRunner(steps, run.World, run.Platform, watcher);
        var timeline = new ScenarioTimeline(runner, steps, watcher, "t");
        // Waits of 10 s and 5 s count as 600 and 300 frames, each key as two, and one more is
        // added: 905 frames, about 15.08 s.
        Assert.Equal((1 + 600 + 2 + 300 + 2) / 60.0, timeline.Length, 6);
        bool Frame()
        {
            run.Clock.Advance(SessionRecorder.FrameSeconds);
            run.World.Input.BeginFrame();
            bool more = timeline.BeforeFrame();
            run.World.Frame();
            return more;
        }

        for (int i = 0; i < 30; i++) Frame();
        timeline.Paused = true;
        double held = timeline.Position;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(held, timeline.Position);
        Assert.StartsWith("step 1 of 4", timeline.Detail, StringComparison.Ordinal);

        // A step runs on to the start of the next step and holds there.
        timeline.Step();
        // About 9.5 s of the first wait are left, some 570 frames, so 700 are enough to reach step
        // 2; the ten after it show that the timeline holds there.
        for (int i = 0; i < 700 && watcher.Step < 2; i++) Frame();
        for (int i = 0; i < 10; i++) Frame();
        Assert.True(timeline.Paused);
        Assert.Equal("step 2 of 4: key F5", timeline.Detail);
        Assert.InRange(timeline.Position, 10.0, 10.1);

        // Ahead to 14 s: the wait goes by in a frame or two of the window.
        timeline.Paused = false;
        for (int i = 0; i < 4; i++) Frame();
        Assert.Null(timeline.Seek(14.0));
        Frame();
        Frame();
        Assert.InRange(timeline.Position, 14.0, 14.2);
        // Seek answers null when it accepts a time and a message when it does not; going back to 1
        // s is refused.
        Assert.NotNull(timeline.Seek(1.0));
        while (Frame())
        {
        }
        Assert.Equal(0, runner.Failed);
    }

    [Fact]
    public void A_track_clock_holds_and_moves_both_ways()
    {
        var run = new VirtualClock();
        var clock = new ReplayClock(run);
        run.Advance(5);
        Assert.Equal(5, clock.Seconds, 9);
        clock.Hold(true);
        run.Advance(3);
        Assert.Equal(5, clock.Seconds, 9);
        // A shift works while the clock is held, 5 - 4 = 1. The 3 s that passed during the hold
        // are not made up on release, so 2 s more give 3.
        clock.Shift(-4);
        Assert.Equal(1, clock.Seconds, 9);
        clock.Hold(false);
        run.Advance(2);
        Assert.Equal(3, clock.Seconds, 9);
    }
}
