using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lbar.App;
using Lbar.Core;
using Lbar.Driving;
using Lbar.Engine.Headless;
using Lbar.Engine.Input;
using Lbar.Game;
using Lbar.Map;
using Lbar.Scenes;

namespace Lbar.Bench.Benchmarks;

/// <summary>
/// An hour of scripted play on the packaged venue, headless at 60 frames a second of virtual time: walking
/// from ghost to ghost at walking pace, photos, the journal with a delete now and then, the end screen,
/// the map scene with directions asked and answered, and the game afresh. Reports memory over the hour,
/// the longest frame and every error line in the log.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    private const double StandSouth = 0.00007;
    private const double WalkMetresPerSecond = 1.4;

    /// <summary>Managed heap growth from one round's start to the next that the soak accepts, in MB (after the first round).</summary>
    public const double RoundGrowthBoundMb = 0.5;

    /// <summary>Resident memory growth from the tenth minute to the end that the soak accepts, in MB.</summary>
    public const double ResidentGrowthBoundMb = 64;

    private readonly List<double> frameMs = new(220_000);
    private readonly List<string> driverProblems = [];
    private TestWorld w = null!;
    private VenueDriver venue = null!;
    private (double At, string What) longest;
    private string doing = "";
    private Action sample = () => { };

    public string Name => "soak";

    public string Description =>
        "One hour (LBAR_SOAK_MINUTES) of scripted play, headless with the app's own scenes and the virtual clock at 60 frames a second: "
        + "walking between the ghosts, photos, journal and deletes, the end screen, the map scene with directions, and a fresh game, round after round.";

    public void Run(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("LBAR_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 60;
        // The frame times of the whole run are kept for the percentiles; the list is sized for all of them up
        // front, so its own growth is not counted as the app's (a list doubling every few hours looked like a leak).
        frameMs.Capacity = (int)Math.Min(int.MaxValue / 2, minutes * 60 * 60 * 1.1 + 10_000);
        var samples = new List<(double Minute, double ManagedMb, double ResidentMb)>((int)minutes + 16);
        // Each round starts on a fresh game scene, so memory there is comparable round to round; within a round the photos taken stay cached.
        var roundStarts = new List<(double Minute, double ManagedMb, double ResidentMb)>((int)(minutes / 20) + 16);
        int rounds = 0, photos = 0, deletes = 0, mapVisits = 0, directions = 0, sceneChanges = 0;
        var wall = Stopwatch.StartNew();
        using (w = OpenGame(out venue))
        {
            sample = () =>
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                samples.Add((w.World.Time.TimeSinceStart / 60, GC.GetTotalMemory(false) / 1048576.0, Environment.WorkingSet / 1048576.0));
            };

            while (w.World.Time.TimeSinceStart < minutes * 60)
            {
                rounds++;
                sample();
                roundStarts.Add(samples[^1]);
                var manager = w.Get<GameMapManager>("GameMapManager");
                var markers = manager.markerData.Values.Where(x => x.marker_type == "ghost").ToList();
                int visit = 0;
                while (w.World.ActiveSceneName == GameScene.Name && markers.Any(x => !x.isVisited) && w.World.Time.TimeSinceStart < minutes * 60)
                {
                    foreach (var marker in markers.Where(x => !x.isVisited).ToList())
                    {
                        if (w.World.ActiveSceneName != GameScene.Name) break;
                        Try($"walk to {marker.id}", () => WalkTo(marker, manager));
                        Try($"photo of {marker.id}", () =>
                        {
                            Play(venue.Face(marker.id));
                            var photo = w.Get<TakePhoto>("PhotoButton");
                            TapUi("PhotoButton");
                            Frame();
                            // The file is written on a worker in wall time, while headless frames take microseconds.
                            var save = photo.LastSave ?? throw new InvalidOperationException("the photo button took no photo");
                            if (!save.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the photo file was not written within 10 s");
                            Frame();
                            if (photo.LastSave!.Result) photos++;
                        });
                        // Every third photo, the journal: open the entry, and now and then delete it.
                        if (++visit % 3 == 0 && w.World.ActiveSceneName == GameScene.Name)
                        {
                            Try($"journal at {marker.id}", () =>
                            {
                                Seconds(5.5);
                                // The toolbar comes back once the character's scene is over.
                                Until(() => w.World.Find("JournalButton") is not null, 3600, "the journal button");
                                TapUi("JournalButton");
                                TapUi(marker.id + "_entry");
                                if (visit % 6 == 0)
                                {
                                    TapUi("Delete");
                                    TapUi("ConfirmDeleteButton");
                                    deletes++;
                                }
                                TapUi("CloseDetailsButton");
                                if (w.World.Find("HideJournalButton") is not null) TapUi("HideJournalButton");
                            });
                        }
                    }
                }
                Try("the end screen", () => Until(() => w.World.ActiveSceneName == EndGameScene.Name, 1200, "the end screen"));
                Seconds(10);
                sceneChanges++;

                Try("the map", () =>
                {
                    OpenScene(MapScene.Name);
                    mapVisits++;
                    var page = w.WebViews.Created.Last(v => v.OwnerName == MapWebView.PaneName && !v.Disposed);
                    page.StartLoad(page.Url);
                    page.FinishLoad();
                    Seconds(1);
                    var map = w.Get<MapManager>("ARMap");
                    var camera = w.Find("ARCamera").Position;
                    page.SendMessage(MarkerData(camera, 12));
                    Seconds(1);
                    map.Billboards["poi3"].Object.Tap();
                    Frame();
                    TapUi("GetDirectionsButton");
                    page.SendMessage(Directions(camera, map.Billboards["poi3"].Object.Position, 400));
                    Seconds(20);
                    directions++;
                    TapUi("ExitNavigationButton");
                    Seconds(2);
                });
                sceneChanges++;

                // A fresh game on the same data folder: progress cleared, as the reset button does.
                w.Preferences.DeleteKey(GameProgress.PreferenceKey);
                LBARGlobalSettings.Of(w.World).markersConfig = w.Resources.LoadText("game_configs/vm")!;
                LBARGlobalSettings.Of(w.World).runInDemoMode = false;
                OpenScene(GameScene.Name);
                sceneChanges++;
            }
            sample();

            var errors = w.Log.Lines.Where(IsError).ToList();
            var sorted = frameMs.Order().ToArray();
            var tenth = samples.FirstOrDefault(s => s.Minute >= 10);
            if (tenth == default) tenth = samples[0];
            var last = samples[^1];
            double managedGrowth = last.ManagedMb - tenth.ManagedMb;
            double residentGrowth = last.ResidentMb - tenth.ResidentMb;

            writer.WriteLine("| figure | value |");
            writer.WriteLine("|---|---|");
            Row(writer, "virtual time played", $"{w.World.Time.TimeSinceStart / 60:F1} min in {frameMs.Count} frames ({wall.Elapsed.TotalMinutes:F1} min of wall time)");
            Row(writer, "rounds / photos / deletes / map visits with directions / scene changes", $"{rounds} / {photos} / {deletes} / {mapVisits} with {directions} / {sceneChanges}");
            Row(writer, "frame CPU median / p99 / longest", $"{Fmt(Pct(sorted, 50))} / {Fmt(Pct(sorted, 99))} / {Fmt(longest.At)} ms ({longest.What})");
            Row(writer, "managed heap after a full collection: minute 10 → end", $"{tenth.ManagedMb:F1} → {last.ManagedMb:F1} MB (growth {managedGrowth:F2} MB, of which the photos of the round are cached)");
            Row(writer, "resident memory: minute 10 → end (peak)", $"{tenth.ResidentMb:F0} → {last.ResidentMb:F0} MB (growth {residentGrowth:F1} MB, peak {samples.Max(s => s.ResidentMb):F0} MB; bound {ResidentGrowthBoundMb} MB)");
            Row(writer, "managed heap / resident memory at the start of each round", string.Join("; ", roundStarts.Select(r => string.Create(CultureInfo.InvariantCulture, $"min {r.Minute:F0}: {r.ManagedMb:F1} / {r.ResidentMb:F0} MB"))));
            long logChars = w.Log.Lines.Sum(l => (long)l.Length);
            Row(writer, "kept by the headless stand-ins, not the app", string.Create(CultureInfo.InvariantCulture,
                $"the captured log: {w.Log.Lines.Count} lines, {logChars * 2 / 1048576.0:F1} MB; recorded web views: {w.WebViews.Created.Count} with {w.WebViews.Created.Sum(v => v.Scripts.Count)} scripts"));
            Row(writer, "error lines in the log", errors.Count.ToString(CultureInfo.InvariantCulture));
            Row(writer, "script steps that did not go as planned", driverProblems.Count.ToString(CultureInfo.InvariantCulture));
            // The first round warms caches and templates; from the second on, each round starts on a fresh game scene.
            double? perRound = roundStarts.Count >= 3 ? (roundStarts[^1].ManagedMb - roundStarts[1].ManagedMb) / (roundStarts.Count - 2) : null;
            Row(writer, "managed heap growth per round, second round start to last", perRound is { } g
                ? string.Create(CultureInfo.InvariantCulture, $"{g:F2} MB (bound {RoundGrowthBoundMb} MB)")
                : "needs three rounds (LBAR_SOAK_MINUTES=240)");
            bool within = errors.Count == 0 && residentGrowth <= ResidentGrowthBoundMb && (perRound ?? 0) <= RoundGrowthBoundMb;
            writer.WriteLine();
            writer.WriteLine(within ? "Within the bounds, with no error in the log." : "**Outside the bounds or with errors: see below.**");
            writer.WriteLine();
            writer.WriteLine("Managed heap and resident memory by the minute (every tenth sample):");
            writer.WriteLine();
            writer.WriteLine("| minute | managed MB | resident MB |");
            writer.WriteLine("|---|---|---|");
            for (int i = 0; i < samples.Count; i += 10) writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {samples[i].Minute:F0} | {samples[i].ManagedMb:F1} | {samples[i].ResidentMb:F0} |"));
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {last.Minute:F0} | {last.ManagedMb:F1} | {last.ResidentMb:F0} |"));
            foreach (var e in errors.Take(20)) writer.WriteLine($"\n    log: {e}");
            foreach (var p in driverProblems.Take(20)) writer.WriteLine($"\n    script: {p}");
            writer.WriteLine();
            writer.WriteLine("Headless: the frame figures are the app's own work per frame (behaviours, layout, the draw list), not drawing by the window.");
        }
    }

    private static bool IsError(string line) =>
        line.Contains("Exception", StringComparison.Ordinal) || line.Contains("error", StringComparison.OrdinalIgnoreCase)
        || line.Contains("couldn't", StringComparison.Ordinal) || line.Contains("failed", StringComparison.OrdinalIgnoreCase);

    private static TestWorld OpenGame(out VenueDriver venue)
    {
        var scenes = LbarApp.CreateScenes();
        var w = new TestWorld(scenes, [LbarApp.BuiltInResourcesPath], name: "soak");
        // Made before the game opens, so it learns the markers the game loads.
        venue = new VenueDriver(w.World, w.Pose);
        LbarApp.RegisterTemplates(w.Resources);
        VenueGame.Prepare(w);
        w.Open(GameScene.Name);
        w.Frame();
        return w;
    }

    private void Try(string what, Action step)
    {
        doing = what;
        try
        {
            step();
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or KeyNotFoundException)
        {
            if (driverProblems.Count < 1000) driverProblems.Add($"{what} at {w.World.Time.TimeSinceStart / 60:F1} min: {e.Message.Split('\n')[0]}");
        }
    }

    private void Frame(Action<InputState>? input = null)
    {
        long start = Stopwatch.GetTimestamp();
        w.Frame(input);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameMs.Add(ms);
        if (ms > longest.At) longest = (ms, $"{doing}, minute {w.World.Time.TimeSinceStart / 60:F1}");
        // A sample each minute of play, outside the frame's own time.
        if (w.World.Time.FrameCount % 3600 == 0) sample();
    }

    /// <summary>A driven operation, each of its frames timed as the soak's own.</summary>
    private void Play(IEnumerable<Action<InputState>?> frames)
    {
        foreach (var input in frames) Frame(input);
    }

    private void Seconds(double seconds) => Play(w.Driver.Seconds(seconds));

    private void Until(Func<bool> condition, int maxFrames, string what) => Play(w.Driver.Until(condition, maxFrames, what));

    private void OpenScene(string name)
    {
        w.Open(name);
        Frame();
    }

    private void TapUi(string objectName) => Play(w.Driver.TapNamed(objectName, layoutFrames: 1));

    /// <summary>Walks the device to a spot 8 m south of the marker at walking pace, then waits for the game to take it in.</summary>
    private void WalkTo(GameNavMarker marker, GameMapManager manager)
    {
        Play(venue.WalkTo(marker.lat() - StandSouth, marker.lon(), WalkMetresPerSecond));
        var camera = w.Find("ARCamera");
        var last = camera.Position;
        Until(() =>
        {
            var now = camera.Position;
            bool settled = Vector3.Distance(now, last) < 0.001f;
            last = now;
            return settled && manager.isInCharacterInteractionMode && manager.selectedInRangeMarker == marker;
        }, 3000, "standing at " + marker.id);
    }

    /// <summary>A page's "marker_data" message: points of interest in a ring around the camera.</summary>
    private static string MarkerData(Vector3 around, int count)
    {
        var items = Enumerable.Range(0, count).Select(i =>
        {
            double a = i * 2 * Math.PI / count;
            float x = around.X + (float)(60 * Math.Sin(a)), z = around.Z + (float)(60 * Math.Cos(a));
            return string.Create(CultureInfo.InvariantCulture,
                $"\"poi{i}\":{{\"id\":\"poi{i}\",\"marker_type\":\"map_icons/cafe\",\"popupHeading\":\"Place {i}\",\"lonLat\":[145.13,-38.16],\"worldX\":{x},\"worldZ\":{z}}}");
        });
        return "{\"response_id\":\"marker_data\",\"markerData\":{" + string.Join(",", items) + "}}";
    }

    /// <summary>A page's "directions" message: a path of many nodes from the camera to the target.</summary>
    private static string Directions(Vector3 from, Vector3 to, int nodes)
    {
        var items = Enumerable.Range(0, nodes).Select(i =>
        {
            float t = i / (float)(nodes - 1);
            var p = Vector3.Lerp(from, to, t);
            return string.Create(CultureInfo.InvariantCulture, $"{{\"lat\":-38.16,\"lon\":145.13,\"worldX\":{p.X + MathF.Sin(t * 20) * 3},\"worldZ\":{p.Z}}}");
        });
        return "{\"response_id\":\"directions\",\"has_path\":true,\"currentDirections\":{\"navPathNodes\":[" + string.Join(",", items) + "]}}";
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Fmt(double v) => Timings.Format(v);

    private static void Row(TextWriter writer, string figure, string value) => writer.WriteLine($"| {figure} | {value} |");
}
