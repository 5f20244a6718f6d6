using Lbar.Engine.Maths;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lbar.Core;
using Lbar.Desktop.Device;
using Lbar.Desktop.Host;
using Lbar.Engine;
using Lbar.Engine.Input;
using Lbar.Engine.Physics;
using Lbar.Engine.Rendering;
using Lbar.Engine.UI;
using Lbar.Game;
using EngineText = Lbar.Engine.UI.Text;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// Runs a scenario in the window, one frame per yield at the host's fixed step: each step is printed,
/// then whether it passed; the last line is "scenario: N passed, M failed".
/// </summary>
public sealed class ScenarioRunner : IFrameScript
{
    private const double FrameSeconds = 1.0 / 60.0;
    private const double LongestWalkSeconds = 6 * 3600;
    private const double DefaultPlaceTolerance = 0.5;

    private readonly IReadOnlyList<ScenarioStep> steps;
    private readonly World world;
    private readonly DesktopPlatform platform;
    private readonly TextWriter output;
    private readonly IEnumerator frames;
    private readonly int logStart;
    private WindowHost? host;
    private string? failure;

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
        Places = new ScenarioPlaces(LBARGlobalSettings.Of(world));
        // The game tells which markers it loaded, so a scenario can walk to them and face their characters.
        LBARGlobalSettings.Of(world).Events.MarkersLoaded += Places.Learn;
        frames = Run();
    }

    /// <summary>The places this scenario can walk to and face by id.</summary>
    public ScenarioPlaces Places { get; }

    public int Passed { get; private set; }

    public int Failed { get; private set; }

    public bool Finished { get; private set; }

    public int ExitCode => Finished && Failed == 0 ? 0 : 1;

    /// <summary>The steps not yet done count as failed; the summary line still comes last.</summary>
    public void Interrupt()
    {
        if (Finished) return;
        Finished = true;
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

    public bool BeforeFrame()
    {
        if (Finished) return false;
        if (frames.MoveNext()) return true;
        Finished = true;
        return false;
    }

    private IEnumerator Run()
    {
        // One frame first, so the opening scene has started and laid out its screen.
        yield return null;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            output.WriteLine($"step {i + 1} (line {step.Line}): {step.Source}");
            failure = step.Error;
            if (failure is null)
            {
                var body = Execute(step);
                while (body.MoveNext()) yield return null;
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

    private IEnumerator Execute(ScenarioStep step)
    {
        var a = step.Arguments;
        switch (step.Verb)
        {
            case "at":
                if (Walker() is { } at) at.MoveTo(Number(a[0]), Number(a[1]));
                return Nothing();
            case "walk-to":
                return WalkTo(a);
            case "face":
                return Face(a);
            case "wait":
                return Frames((int)Math.Round(Number(a[0]) / FrameSeconds));
            case "tap":
                return TapNamed(a[0]);
            case "tap-at":
                return Tap(new Vector2((float)Number(a[0]), (float)Number(a[1])));
            case "key":
                return PressKey(a[0]);
            case "type":
                return TypeText(string.Join(' ', a));
            case "pause":
                host?.SetScriptPaused(true);
                return Nothing();
            case "resume":
                host?.SetScriptPaused(false);
                return Frames(1);
            case "screenshot":
                return Screenshot(a[0]);
            case "expect-log":
                {
                    var text = string.Join(' ', a);
                    return Expect(step, () => platform.Log.ContainsSince(logStart, text) ? null : $"no log line contains \"{text}\"");
                }
            case "expect-toast":
                {
                    var text = string.Join(' ', a);
                    return Expect(step, () => platform.Toast.Current.Any(t => t.Contains(text, StringComparison.Ordinal)) ? null : $"no notice in the window contains \"{text}\"");
                }
            case "expect-scene":
                return Expect(step, () => world.ActiveSceneName == a[0] ? null : $"the scene is \"{world.ActiveSceneName}\", not \"{a[0]}\"");
            case "expect-text":
                {
                    var text = string.Join(' ', a.Skip(1));
                    return Expect(step, () => TextProblem(a[0], text));
                }
            case "expect-active":
                return Expect(step, () => world.Find(a[0]) is not null ? null : $"no active object named \"{a[0]}\" in scene \"{world.ActiveSceneName}\"");
            case "expect-inactive":
                return Expect(step, () => world.Find(a[0]) is null ? null : $"\"{a[0]}\" is active");
            case "expect-pref":
                {
                    var value = string.Join(' ', a.Skip(1));
                    return Expect(step, () => PrefProblem(a[0], value));
                }
            case "expect-place":
                {
                    double metres = a.Count == 4 ? Number(a[3]) : DefaultPlaceTolerance;
                    return Expect(step, () => PlaceProblem(a[0], Number(a[1]), Number(a[2]), metres));
                }
            default:
                failure = $"unknown step \"{step.Verb}\"";
                return Nothing();
        }
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    private static double Number(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private SimulatedLocation? Walker()
    {
        var sim = platform.SimulatedLocation;
        if (sim is null || sim.Fixed)
        {
            failure = $"the location is \"{platform.Location.SourceName}\"; moving the device needs --location sim";
            return null;
        }
        return sim;
    }

    private IEnumerator WalkTo(IReadOnlyList<string> a)
    {
        double speed = DeviceControls.WalkSpeed;
        double lat, lon;
        if (a.Count >= 2 && ScenarioParser.IsNumber(a[0]) && ScenarioParser.IsNumber(a[1]))
        {
            (lat, lon) = (Number(a[0]), Number(a[1]));
            if (a.Count == 3) speed = Number(a[2]);
        }
        else
        {
            if (!TryPlace(a[0], out lat, out lon, out _)) yield break;
            if (a.Count == 2) speed = Number(a[1]);
        }
        var walker = Walker();
        if (walker is null) yield break;
        double perFrame = speed * FrameSeconds;
        for (int frame = 0; ; frame++)
        {
            var (pLat, pLon) = walker.Position;
            var (east, north) = Geo.Between(pLat, pLon, lat, lon);
            double left = Math.Sqrt(east * east + north * north);
            if (left <= perFrame)
            {
                walker.MoveTo(lat, lon);
                yield return null;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  reached {lat:0.0000000}, {lon:0.0000000} after {(frame + 1) * FrameSeconds:0.0} s"));
                yield break;
            }
            if (frame * FrameSeconds > LongestWalkSeconds)
            {
                failure = $"still {left:0} m from the goal after {LongestWalkSeconds / 3600:0} hours of walking";
                yield break;
            }
            walker.Walk(east / left * perFrame, north / left * perFrame);
            yield return null;
        }
    }

    /// <summary>A marker id, or "LAT,LON", as a position; a failure names what was not found.</summary>
    private bool TryPlace(string target, out double lat, out double lon, out string? focus)
    {
        focus = null;
        lat = lon = 0;
        if (Places.TryGet(target, out var place))
        {
            (lat, lon, focus) = (place.Latitude, place.Longitude, place.FocusObject);
            return true;
        }
        var parts = target.Split(',');
        if (parts.Length == 2 && ScenarioParser.IsNumber(parts[0]) && ScenarioParser.IsNumber(parts[1]))
        {
            (lat, lon) = (Number(parts[0]), Number(parts[1]));
            return true;
        }
        failure = $"\"{target}\" is no known marker id and no LAT,LON";
        return false;
    }

    private IEnumerator Face(IReadOnlyList<string> a)
    {
        float? pitch = a.Count == 2 ? (float)Number(a[1]) : null;
        var target = a[0];
        float bearing;
        float wantedPitch = pitch ?? 0f;
        if (ScenarioParser.IsNumber(target))
        {
            bearing = (float)Number(target);
        }
        else if (Places.TryGet(target, out var known) && known.FocusObject is { } focusName && world.Find(focusName) is { } focusObject)
        {
            // A marker whose character is out: aim at the character's focus point, on the part the photo
            // measures (the bird that wanders off its anchor, not the anchor).
            var aimAt = PhotoAim.TargetOf(focusObject) ?? focusObject;
            (bearing, wantedPitch) = Aim(aimAt.Position + new Vector3(0, known.FocusHeight, 0), pitch);
        }
        else if (world.Find(target) is { } sceneObject)
        {
            (bearing, wantedPitch) = Aim(sceneObject.Position, pitch);
        }
        else if (TryPlace(target, out double lat, out double lon, out _))
        {
            var (dLat, dLon) = platform.SimulatedLocation?.Position ?? (platform.Location.Latitude, platform.Location.Longitude);
            var (east, north) = Geo.Between(dLat, dLon, lat, lon);
            bearing = (float)(Math.Atan2(east, north) * 180 / Math.PI);
        }
        else
        {
            failure = $"\"{target}\" is no bearing, LAT,LON, marker id or active scene object";
            yield break;
        }
        var attitude = platform.Attitude;
        attitude.Pitch = wantedPitch;
        // The app turns the camera by its own declination; learn it from how the camera answers and correct.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            float offset = 0;
            if (world.MainCamera is { } camera)
            {
                var seen = DeviceAttitude.ViewOf(camera.Object.Rotation).Bearing;
                offset = DeltaAngle(attitude.MagneticHeading, seen);
                if (attempt > 0 && MathF.Abs(DeltaAngle(bearing, seen)) < 0.05f) yield break;
            }
            attitude.MagneticHeading = bearing - offset;
            yield return null;
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private (float Bearing, float Pitch) Aim(Vector3 position, float? pitch)
    {
        var eye = world.MainCamera?.Object.Position ?? Vector3.Zero;
        var d = position - eye;
        float bearing = MathF.Atan2(d.X, d.Z) * Engine.Maths.Rotation.Rad2Deg;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return (bearing, pitch ?? MathF.Atan2(d.Y, horizontal) * Engine.Maths.Rotation.Rad2Deg);
    }

    private IEnumerator TapNamed(string name)
    {
        var o = world.Find(name);
        if (o is null)
        {
            failure = $"no active object named \"{name}\" in scene \"{world.ActiveSceneName}\"";
            return Nothing();
        }
        if (o.GetComponent<RectLayout>() is { } layout)
        {
            if (layout.LaidOutFrame != world.Time.FrameCount)
            {
                failure = $"\"{name}\" is not on screen (not laid out on an active canvas)";
                return Nothing();
            }
            return Tap(layout.ScreenRect.Center);
        }
        if (o.GetComponent<Collider>() is not null && world.MainCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(o.Position);
            if (p.Z <= 0 || float.IsNaN(p.X) || p.X < 0 || p.Y < 0 || p.X > world.Screen.Width || p.Y > world.Screen.Height)
            {
                failure = $"\"{name}\" is not in view of the camera";
                return Nothing();
            }
            return Tap(new Vector2(p.X, p.Y));
        }
        failure = $"\"{name}\" has neither a rectangle on a canvas nor a collider to tap";
        return Nothing();
    }

    /// <summary>A finger down at a screen point (bottom-left origin) on one frame and up on the next.</summary>
    private IEnumerator Tap(Vector2 point)
    {
        var input = world.Input;
        input.MousePosition = point;
        input.SetMouseButton(MouseButtons.Left, true);
        input.AddTouch(new Touch(0, point, TouchPhase.Began));
        yield return null;
        input.MousePosition = point;
        input.SetMouseButton(MouseButtons.Left, false);
        input.AddTouch(new Touch(0, point, TouchPhase.Ended));
        yield return null;
    }

    private IEnumerator PressKey(string combination)
    {
        var keys = new List<Key>();
        foreach (var part in combination.Split('+'))
        {
            if (!KeyMap.TryParse(part, out var key))
            {
                failure = $"unknown key \"{part}\"";
                yield break;
            }
            keys.Add(key);
        }
        foreach (var k in keys) world.Input.SetKey(k, true);
        yield return null;
        for (int i = keys.Count - 1; i >= 0; i--) world.Input.SetKey(keys[i], false);
        yield return null;
    }

    private IEnumerator TypeText(string text)
    {
        world.Input.Type(text);
        yield return null;
    }

    private IEnumerator Screenshot(string path)
    {
        if (host is null || host.IsPaused)
        {
            failure = "no frame is drawn while the app is paused";
            yield break;
        }
        string? saved = null;
        bool called = false;
        host.RequestScreenshot(path, p =>
        {
            saved = p;
            called = true;
        });
        yield return null;
        if (!called || saved is null) failure = $"the screenshot could not be written to {path}";
        else output.WriteLine($"  saved {saved}");
    }

    private IEnumerator Expect(ScenarioStep step, Func<string?> problem)
    {
        int allowed = step.Within is { } w ? (int)Math.Ceiling(w / FrameSeconds) : 0;
        for (int waited = 0; ; waited++)
        {
            var p = problem();
            if (p is null) yield break;
            if (waited >= allowed)
            {
                failure = step.Within is { } s ? $"{p} (waited {s.ToString(CultureInfo.InvariantCulture)} s)" : p;
                yield break;
            }
            yield return null;
        }
    }

    private string? TextProblem(string name, string expected)
    {
        var o = world.Find(name);
        if (o is null) return $"no active object named \"{name}\" in scene \"{world.ActiveSceneName}\"";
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
        double off = Math.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
        return off <= metres ? null : string.Create(CultureInfo.InvariantCulture, $"\"{name}\" stands {off:0.00} m from {lat}, {lon} (scene {p.X:0.00}, {p.Z:0.00}; expected {x:0.00}, {z:0.00})");
    }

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
        if (i.ToString(CultureInfo.InvariantCulture) == expected && (i != 0 || expected == "0")) return null;
        float f = prefs.GetFloat(key);
        if (float.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out float e) && f == e && (f != 0 || e == 0)) return null;
        string shown = s.Length > 0 ? $"\"{s}\"" : i != 0 ? i.ToString(CultureInfo.InvariantCulture) : f.ToString(CultureInfo.InvariantCulture);
        return $"preference \"{key}\" is {shown}, not \"{expected}\"";
    }
}
