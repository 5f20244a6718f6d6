/*
 * Plays the steps of a scenario as a coroutine that the window host advances frame by frame. The
 * constructor creates the iterator Run, and a BeforeFrame call moves it on to its next yield, then
 * applies the input left in the pending field to the world. Run gets a step's frames from Play and
 * Execute, which hand most of the work to the app driver and the venue driver. A step fails by
 * throwing a DriverException, which Run counts and prints before it goes on to the next step.
 * Attach has to come before a screenshot step runs, because that step fails without a window.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Device;
using Lbar.Desktop.Host;
using Lbar.Driving;
using Lbar.Engine;
using Lbar.Engine.Driving;
using Lbar.Engine.Input;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using EngineText = Lbar.Engine.UI.Text;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// Runs a scenario in the window, one frame per yield at the host's fixed step: each step is printed,
/// then whether it passed; the last line is "scenario: N passed, M failed".
/// </summary>
public sealed class ScenarioRunner : IFrameScript
{
    /// <summary>
    /// Metres an object may be off in "expect-place" when the step gives no distance of its own.
    /// </summary>
    private const double DefaultPlaceTolerance = 0.5;

    private readonly IReadOnlyList<ScenarioStep> steps;
    private readonly World world;
    private readonly DesktopPlatform platform;
    private readonly TextWriter output;
    private readonly IEnumerator frames;
    /// <summary>
    /// Length of the log when the runner was made, so "expect-log" does not match lines written
    /// before the scenario.
    /// </summary>
    private readonly int logStart;
    private readonly AppDriver driver;
    private readonly VenueDriver venue;
    private WindowHost? host;
    /// <summary>
    /// Why the current step failed, or null while nothing is wrong; Run sets it afresh for the next
    /// step.
    /// </summary>
    private string? failure;
    /// <summary>
    /// Input for the frame being prepared: Run sets it before yielding and BeforeFrame applies it.
    /// Null means a frame without scripted input.
    /// </summary>
    private Action<InputState>? pending;

    public ScenarioRunner(IReadOnlyList<ScenarioStep> steps, World world, DesktopPlatform platform, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(output);
        this.steps = steps;
        this.world = world;
        this.platform = platform;
        this.output = output;
        logStart = platform.Log.Count;
        driver = new AppDriver(world, n => platform.Log.Lines.TakeLast(n).ToList()) { FrameSeconds = ScenarioVerbs.FrameSeconds };
        venue = new VenueDriver(world, new SimulatedPose(platform)) { FrameSeconds = ScenarioVerbs.FrameSeconds };
        // This creates the iterator without running its body; nothing is printed or played until
        // the first BeforeFrame.
        frames = Run();
    }

    /// <summary>The folder of the scenario file, which "copy" reads and writes in; none for a scenario from elsewhere.</summary>
    public string? Folder { get; init; }

    /// <summary>The places this scenario can walk to and face by id.</summary>
    public NamedPlaces Places => venue.Places;

    public int Passed { get; private set; }

    public int Failed { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>
    /// Stays 1 until the run has finished, so a process that ends early does not report success.
    /// </summary>
    public int ExitCode => Finished && Failed == 0 ? 0 : 1;

    /// <summary>The steps not yet done count as failed; the summary line still comes last.</summary>
    public void Interrupt()
    {
        // After a normal end, or a second call, there is nothing to do; this keeps the summary
        // from being printed twice.
        if (Finished) return;
        Finished = true;
        // The step in progress is counted here too: with 10 steps, 4 passed and 1 failed, 5 are
        // not done.
        int notRun = Math.Max(0, steps.Count - Passed - Failed);
        Failed += notRun;
        output.WriteLine($"scenario stopped: the window was closed with {notRun} step{(notRun == 1 ? "" : "s")} not done");
        // The summary is the last line: a log line still counting its repeats has its count written first.
        platform.Log.FlushRepeats();
        output.WriteLine($"scenario: {Passed} passed, {Failed} failed");
        output.Flush();
    }

    /// <summary>The window the scenario drives (for pause, resume and screenshots).</summary>
    public void Attach(WindowHost windowHost) => host = windowHost;

    /// <summary>
    /// Returns true while the scenario still has a frame to run. The call in which Run prints its
    /// summary returns false, as do later ones.
    /// </summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        // Cleared first so that input from the previous frame is not sent again when Run yields
        // without setting any.
        pending = null;
        if (frames.MoveNext())
        {
            // Must follow MoveNext, since that call is what fills the field.
            pending?.Invoke(world.Input);
            return true;
        }
        Finished = true;
        return false;
    }

    /// <summary>
    /// Steps that yield no frames run back to back within one BeforeFrame call: an "at" followed by
    /// an expectation that already holds costs no frame between them.
    /// </summary>
    private IEnumerator Run()
    {
        // One frame first, so the opening scene has started and laid out its screen.
        yield return null;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            output.WriteLine($"step {i + 1} (line {step.Line}): {step.Source}");
            // A line that could not be read carries its error here; it is reported as failed
            // without being played, and the run continues.
            failure = step.Error;
            if (failure is null)
            {
                using var body = Play(step).GetEnumerator();
                while (true)
                {
                    // The try covers MoveNext alone because C# does not allow a yield return
                    // inside a try that has a catch. Exceptions other than DriverException leave
                    // through BeforeFrame and end the run.
                    try
                    {
                        if (!body.MoveNext()) break;
                    }
                    catch (DriverException e)
                    {
                        failure = e.Problem;
                        break;
                    }
                    // Set before the yield, so BeforeFrame finds it as soon as MoveNext returns.
                    pending = body.Current;
                    yield return null;
                }
            }
            if (failure is null)
            {
                Passed++;
                output.WriteLine($"  passed");
            }
            else
            {
                Failed++;
                output.WriteLine($"  FAILED at line {step.Line}: {failure}");
            }
        }
        platform.Log.FlushRepeats();
        output.WriteLine($"scenario: {Passed} passed, {Failed} failed");
        output.Flush();
    }

    /// <summary>Starts the step when its first frame is asked for, so a step that fails at once fails where the run catches it.</summary>
    private IEnumerable<Action<InputState>?> Play(ScenarioStep step)
    {
        foreach (var frame in Execute(step)) yield return frame;
    }

    /// <summary>The frames of one step; a step that cannot be done throws a <see cref="DriverException"/>.</summary>
    private IEnumerable<Action<InputState>?> Execute(ScenarioStep step)
    {
        // This is a plain method, not an iterator: steps such as "at", "pause" and "copy" do their
        // work during the call and return an empty list, which means no frames. Others return a
        // sequence that does its work as Run asks for frames.
        switch (step)
        {
            case AtStep at:
                venue.MoveTo(at.Latitude, at.Longitude);
                return [];
            case WalkToStep walk:
                return WalkTo(walk);
            case FaceStep face:
                return venue.Face(face.Target, face.Pitch is { } p ? (float)p : null);
            case WaitStep wait:
                return driver.Seconds(wait.Seconds);
            case TapStep tap:
                return driver.TapNamed(tap.Name);
            case TapAtStep tapAt:
                return AppDriver.Tap(new Vector2((float)tapAt.X, (float)tapAt.Y));
            case KeyStep key:
                return AppDriver.Key(key.Keys);
            case TypeStep type:
                return AppDriver.Type(type.Text);
            case PauseStep:
                host?.SetScriptPaused(true);
                return [];
            case ResumeStep:
                host?.SetScriptPaused(false);
                // Spends one frame, as the verb plans, so the app can run on before the next step
                // is looked at.
                return AppDriver.Frames(1);
            case ScreenshotStep screenshot:
                return Screenshot(screenshot.Path);
            case WindowScreenshotStep windowShot:
                return Screenshot(windowShot.Path, wholeWindow: true);
            case CopyStep copy:
                CopyFile(copy.From, copy.To);
                return [];
            case ExpectLogStep log:
                return Expect(step, () => platform.Log.ContainsSince(logStart, log.Text) ? null : $"no log line contains \"{log.Text}\"");
            case ExpectToastStep toast:
                return Expect(step, () => platform.Toast.Current.Any(t => t.Contains(toast.Text, StringComparison.Ordinal)) ? null : $"no notice in the window contains \"{toast.Text}\"");
            case ExpectSceneStep scene:
                return Expect(step, () => world.ActiveSceneName == scene.Scene ? null : $"the scene is \"{world.ActiveSceneName}\", not \"{scene.Scene}\"");
            case ExpectTextStep text:
                return Expect(step, () => TextProblem(text.Name, text.Text));
            // Takes the steps with Active true; the case below is left with those that expect the
            // object to be absent.
            case ExpectActiveStep { Active: true } active:
                return Expect(step, () => world.Find(active.Name) is not null ? null : $"no active object named \"{active.Name}\" in scene \"{world.ActiveSceneName}\"");
            case ExpectActiveStep inactive:
                return Expect(step, () => world.Find(inactive.Name) is null ? null : $"\"{inactive.Name}\" is active");
            case ExpectPrefStep pref:
                return Expect(step, () => PrefProblem(pref.Key, pref.Value));
            case ExpectPlaceStep place:
                return Expect(step, () => PlaceProblem(place.Name, place.Latitude, place.Longitude, place.Metres ?? DefaultPlaceTolerance));
            default:
                // Reached by a step type without a case above. Verb may be null, so its name is
                // read with care for that.
                throw new DriverException($"unknown step \"{step.Verb?.Name}\"");
        }
    }

    /// <summary>
    /// Being an iterator, it looks the place up when the first frame is asked for; an unknown place
    /// then fails inside Run's catch.
    /// </summary>
    private IEnumerable<Action<InputState>?> WalkTo(WalkToStep step)
    {
        var (lat, lon) = step.Place is { } place ? venue.Resolve(place) : (step.Latitude, step.Longitude);
        // Counts the walk's frames for the printed time; this local hides the field of the same
        // name.
        int frames = 0;
        foreach (var frame in venue.WalkTo(lat, lon, step.Speed ?? DeviceControls.WalkSpeed))
        {
            frames++;
            yield return frame;
        }
        // Printed once the walk has ended without an exception. The time is frames times the fixed
        // step, so it is scenario time, not clock time.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  reached {lat:0.0000000}, {lon:0.0000000} after {frames * ScenarioVerbs.FrameSeconds:0.0} s"));
    }

    /// <summary>
    /// Asks the host for the picture, gives up one frame for it to be drawn, then checks the result
    /// on the next BeforeFrame. The path is handed to the host as written.
    /// </summary>
    private IEnumerable<Action<InputState>?> Screenshot(string path, bool wholeWindow = false)
    {
        if (host is null || host.IsPaused) throw new DriverException("no frame is drawn while the app is paused");
        string? saved = null;
        // Tells a callback that has not come from one that came with null; either one fails the
        // step.
        bool called = false;
        host.RequestScreenshot(path, p =>
        {
            saved = p;
            called = true;
        }, wholeWindow);
        // The request has to be made before this yield, because the picture comes from the frame
        // that follows it.
        yield return null;
        if (!called || saved is null) throw new DriverException($"the screenshot could not be written to {path}");
        output.WriteLine($"  saved {saved}");
    }

    /// <summary>
    /// Copies to a temporary file beside the target and then renames it, so a copy that breaks off
    /// does not leave a half-written target. For "a.json" the temporary file is ".a.json.copying".
    /// </summary>
    private void CopyFile(string from, string to)
    {
        if (Folder is null) throw new DriverException("\"copy\" works in the scenario's folder, and this scenario has none");
        var source = InFolder(from);
        var target = InFolder(to);
        if (!File.Exists(source)) throw new DriverException($"there is no file \"{from}\" in the scenario's folder");
        var temporary = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".copying");
        try
        {
            File.Copy(source, temporary, overwrite: true);
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removes what a failed copy left behind. The error becomes a DriverException, so it
            // fails this step instead of ending the run.
            if (File.Exists(temporary)) File.Delete(temporary);
            throw new DriverException($"\"{from}\" could not be copied to \"{to}\": {e.Message}");
        }
        output.WriteLine($"  copied {source} to {target}");
    }

    /// <summary>
    /// A path of the scenario's folder: no climbing out of it and no link on the way (a link could lead
    /// anywhere), so a scenario can change only files that sit beside it.
    /// </summary>
    private string InFolder(string relative)
    {
        // Both paths are made absolute first, which resolves ".." before the comparison.
        var root = Path.GetFullPath(Folder!);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // With the folder /s, "../x" becomes /x and is refused. The separator after the root
        // matters: without it "../s2/f", which becomes /s2/f, would match the prefix /s. A rooted
        // path is refused even if it points into the folder.
        if (Path.IsPathRooted(relative) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new DriverException($"\"{relative}\" is not inside the scenario's folder");
        }
        // Climbs from the file to just below the root: for /s/a/b.txt it looks at /s/a/b.txt and
        // then /s/a. The root itself may be a link. A path that does not exist yet has no link
        // target and passes.
        for (var p = full; p.Length > root.Length; p = Path.GetDirectoryName(p)!)
        {
            if (new FileInfo(p).LinkTarget is not null) throw new DriverException($"\"{relative}\" goes through the link {p}");
        }
        return full;
    }

    /// <summary>The condition at once, or for up to the step's "within"; the failure says how long it waited.</summary>
    private IEnumerable<Action<InputState>?> Expect(ScenarioStep step, Func<string?> problem)
    {
        // Rounded up, so a wait worth 2.5 frames allows 3; without "within" it is 0 and the
        // condition must hold at once.
        int allowed = step.Within is { } w ? (int)Math.Ceiling(w / ScenarioVerbs.FrameSeconds) : 0;
        using var frames = driver.Until(problem, allowed).GetEnumerator();
        while (true)
        {
            // As in Run, the yield has to stay outside the try. Without "within" the filter does
            // not match, and the driver's exception passes on unchanged.
            try
            {
                if (!frames.MoveNext()) yield break;
            }
            catch (DriverException e) when (step.Within is { } s)
            {
                throw new DriverException($"{e.Problem} (waited {s.ToString(CultureInfo.InvariantCulture)} s)");
            }
            yield return frames.Current;
        }
    }

    private string? TextProblem(string name, string expected)
    {
        var o = world.Find(name);
        if (o is null) return $"no active object named \"{name}\" in scene \"{world.ActiveSceneName}\"";
        // The first source that is not null wins, the object's own components before its
        // children's. An empty text counts as found, so it stops the search.
        string? actual = o.GetComponent<EngineText>()?.Value
            ?? o.GetComponent<InputField>()?.Text
            ?? o.GetComponent<Dropdown>()?.CaptionText
            ?? o.GetComponent<WorldText>()?.Text
            ?? o.GetComponentInChildren<EngineText>()?.Value
            ?? o.GetComponentInChildren<WorldText>()?.Text;
        if (actual is null) return $"\"{name}\" shows no text";
        return actual == expected ? null : $"\"{name}\" shows \"{actual}\", not \"{expected}\"";
    }

    /// <summary>
    /// Whether an anchored object stands over a latitude and longitude: its ground position against the
    /// scene point the app's own conversion gives that place (demo-mode shift included), within metres.
    /// </summary>
    private string? PlaceProblem(string name, double lat, double lon, double metres)
    {
        var o = world.Find(name);
        if (o is null) return $"no active object named \"{name}\" in scene \"{world.ActiveSceneName}\"";
        var settings = LBARGlobalSettings.Of(world);
        float x = settings.GetWorldCoordinateX(lat, lon);
        float z = settings.GetWorldCoordinateZ(lat, lon);
        var p = o.Position;
        // Distance on the ground, with height left out: offsets of 3 and 4 m give 5 m, which still
        // passes with a tolerance of 5.
        double off = Math.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
        return off <= metres ? null : string.Create(CultureInfo.InvariantCulture, $"\"{name}\" stands {off:0.00} m from {lat}, {lon} (scene {p.X:0.00}, {p.Z:0.00}; expected {x:0.00}, {z:0.00})");
    }

    /// <summary>
    /// The step does not say which type the preference was stored as, so the value is read as a
    /// string, then as a whole number, then as a float; the first match passes.
    /// </summary>
    private string? PrefProblem(string key, string expected)
    {
        var prefs = world.Preferences;
        if (!prefs.HasKey(key)) return $"there is no preference \"{key}\"";
        var s = prefs.GetString(key);
        if (s.Length > 0 || expected.Length == 0)
        {
            if (s == expected) return null;
        }
        int i = prefs.GetInt(key);
        // Compared as text, so "07" does not match a stored 7 at this point.
        if (i.ToString(CultureInfo.InvariantCulture) == expected && (i != 0 || expected == "0")) return null;
        float f = prefs.GetFloat(key);
        // Compared as numbers, without tolerance: "0.50" matches a stored 0.5.
        if (float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out float e) && f == e && (f != 0 || e == 0)) return null;
        // Shows the first reading that is neither empty nor zero; if there is none, the float's 0
        // is shown.
        string shown = s.Length > 0 ? $"\"{s}\"" : i != 0 ? i.ToString(CultureInfo.InvariantCulture) : f.ToString(CultureInfo.InvariantCulture);
        return $"preference \"{key}\" is {shown}, not \"{expected}\"";
    }
}
