/*
 * Defines the scenario language as a table in which a verb pairs its name, word limits and planned
 * frames with a function that builds its step. Find gives a verb by name from a dictionary made
 * from All, and Summary joins the synopses of the same list. The build functions check values, not
 * word counts: they index their words directly, so a caller has to apply Min and Max first. A bad
 * value gives the result of a.Fail in place of the normal step.
 */
using Lbar.Desktop.Host;
using Lbar.Engine.Input;
using static Lbar.Desktop.Scenarios.ScenarioArguments;

namespace Lbar.Desktop.Scenarios;

/// <summary>
/// The scenario language's verbs, in one list: the parser reads by it, the runner and the recorder make
/// and play its steps, the timeline plans by it and the help lists it.
/// </summary>
public static class ScenarioVerbs
{
    /// <summary>The fixed step a scenario runs at, seconds per frame.</summary>
    public const double FrameSeconds = IFrameScript.FrameSeconds;

    /// <summary>
    /// Upper word limit for verbs that end in free text.
    /// </summary>
    private const int Any = int.MaxValue;

    /// <summary>
    /// After the usage come the fewest and most words, whether "within" is allowed, and the planned
    /// frames. LatLonProblem(0) checks the pair starting at word 0 and gives null when it is fine.
    /// </summary>
    public static readonly ScenarioVerb At = new("at", "LAT LON", 2, 2, false, 0, a =>
        a.LatLonProblem(0) is { } p ? a.Fail(p) : new AtStep(Number(a[0]), Number(a[1])));

    public static readonly ScenarioVerb WalkTo = new("walk-to", "LAT LON|MARKER_ID|LAT,LON [SPEED]", 1, 3, false, 0, a =>
    {
        // Two leading numbers are read as coordinates, so "walk-to 5 2" is a position, not marker
        // 5 at speed 2. "walk-to gate 2" falls through to the marker form with speed 2.
        if (a.Count >= 2 && IsNumber(a[0]) && IsNumber(a[1]))
        {
            if (a.LatLonProblem(0) is { } p) return a.Fail(p);
            if (a.Count == 3 && !a.IsPositive(2)) return a.Fail($"the speed must be a positive number, not \"{a[2]}\"");
            // A null speed lets the runner use the device's walking speed.
            return new WalkToStep(null, Number(a[0]), Number(a[1]), a.Count == 3 ? Number(a[2]) : null);
        }
        if (a.Count == 3) return a.Fail("\"walk-to\" takes LAT LON [SPEED] or a marker id [SPEED]");
        if (a.Count == 2 && !a.IsPositive(1)) return a.Fail($"the speed must be a positive number, not \"{a[1]}\"");
        // The zeros are placeholders: with a place set, the runner resolves that and ignores them.
        return new WalkToStep(a[0], 0, 0, a.Count == 2 ? Number(a[1]) : null);
    });

    /// <summary>
    /// Three words are let in so that they fail here with a message that explains the forms. The
    /// target stays text until the step runs.
    /// </summary>
    public static readonly ScenarioVerb Face = new("face", "BEARING|LAT,LON|MARKER_ID|OBJECT [PITCH]", 1, 3, false, 1, a =>
    {
        if (a.Count == 3) return a.Fail("\"face\" takes one target (a bearing, LAT,LON, a marker id or a scene object) and an optional pitch");
        if (a.Count == 2 && !IsNumber(a[1])) return a.Fail($"the pitch must be a number of degrees, not \"{a[1]}\"");
        return new FaceStep(a[0], a.Count == 2 ? Number(a[1]) : null);
    });

    /// <summary>
    /// Planned as 0 frames here because WaitStep works out its own from the seconds. A wait of 0 is
    /// accepted.
    /// </summary>
    public static readonly ScenarioVerb Wait = new("wait", "SECONDS", 1, 1, false, 0, a =>
        IsNumber(a[0]) && Number(a[0]) >= 0 ? new WaitStep(Number(a[0])) : a.Fail($"\"wait\" needs seconds, not \"{a[0]}\""));

    public static readonly ScenarioVerb Tap = new("tap", "NAME", 1, 1, false, 2, a => new TapStep(a[0]));

    public static readonly ScenarioVerb TapAt = new("tap-at", "X Y", 2, 2, false, 2, a =>
        IsNumber(a[0]) && IsNumber(a[1]) ? new TapAtStep(Number(a[0]), Number(a[1])) : a.Fail("\"tap-at\" needs two numbers X Y"));

    /// <summary>
    /// The step holds the combination as written beside the parsed keys; the runner plays the keys.
    /// </summary>
    public static readonly ScenarioVerb Key = new("key", "KEY[+KEY...]", 1, 1, false, 2, a =>
        KeyNames.TryParseCombination(a[0], out var keys, out var unknown) ? new KeyStep(a[0], keys) : a.Fail($"unknown key \"{unknown}\""));

    public static readonly ScenarioVerb Type = new("type", "TEXT", 1, Any, false, 1, a => new TypeStep(a.From(0)));

    public static readonly ScenarioVerb Pause = new("pause", "", 0, 0, false, 0, _ => new PauseStep());

    public static readonly ScenarioVerb Resume = new("resume", "", 0, 0, false, 1, _ => new ResumeStep());

    /// <summary>
    /// The one frame is the one the runner yields between asking for the picture and checking it.
    /// </summary>
    public static readonly ScenarioVerb Screenshot = new("screenshot", "FILE", 1, 1, false, 1, a => new ScreenshotStep(a[0]));

    public static readonly ScenarioVerb WindowScreenshot = new("window-screenshot", "FILE", 1, 1, false, 1, a => new WindowScreenshotStep(a[0]));

    public static readonly ScenarioVerb Copy = new("copy", "FROM TO", 2, 2, false, 0, a => new CopyStep(a[0], a[1]));

    /// <summary>
    /// Expectations plan no frames of their own; a "within" is counted in the step's planned
    /// seconds instead.
    /// </summary>
    public static readonly ScenarioVerb ExpectLog = new("expect-log", "TEXT", 1, Any, true, 0, a => new ExpectLogStep(a.From(0)));

    public static readonly ScenarioVerb ExpectToast = new("expect-toast", "TEXT", 1, Any, true, 0, a => new ExpectToastStep(a.From(0)));

    public static readonly ScenarioVerb ExpectScene = new("expect-scene", "NAME", 1, 1, true, 0, a => new ExpectSceneStep(a[0]));

    /// <summary>
    /// One word is enough, so the expected text may be left out, unlike the value of "expect-pref".
    /// </summary>
    public static readonly ScenarioVerb ExpectText = new("expect-text", "NAME TEXT", 1, Any, true, 0, a => new ExpectTextStep(a[0], a.From(1)));

    /// <summary>
    /// Shares its step type with "expect-inactive"; the flag tells them apart.
    /// </summary>
    public static readonly ScenarioVerb ExpectActive = new("expect-active", "NAME", 1, 1, true, 0, a => new ExpectActiveStep(a[0], true));

    public static readonly ScenarioVerb ExpectInactive = new("expect-inactive", "NAME", 1, 1, true, 0, a => new ExpectActiveStep(a[0], false));

    public static readonly ScenarioVerb ExpectPref = new("expect-pref", "KEY VALUE", 2, Any, true, 0, a => new ExpectPrefStep(a[0], a.From(1)));

    /// <summary>
    /// The tolerance is checked before the coordinates, so it is the one reported when both are
    /// wrong. Left out, it stays null and the runner's default applies.
    /// </summary>
    public static readonly ScenarioVerb ExpectPlace = new("expect-place", "NAME LAT LON [METRES]", 3, 4, true, 0, a =>
    {
        if (a.Count == 4 && !a.IsPositive(3)) return a.Fail($"the tolerance must be a positive number of metres, not \"{a[3]}\"");
        if (a.LatLonProblem(1) is { } p) return a.Fail(p);
        return new ExpectPlaceStep(a[0], Number(a[1]), Number(a[2]), a.Count == 4 ? Number(a[3]) : null);
    });

    /// <summary>Every verb, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<ScenarioVerb> All =
    [
        At, WalkTo, Face, Wait, Tap, TapAt, Key, Type, Pause, Resume, Screenshot, WindowScreenshot, Copy,
        ExpectLog, ExpectToast, ExpectScene, ExpectText, ExpectActive, ExpectInactive, ExpectPref, ExpectPlace,
    ];

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below All, and All
    /// below the verbs. A verb missing from All is not found by name; two with the same name make
    /// ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, ScenarioVerb> ByName = All.ToDictionary(v => v.Name, StringComparer.Ordinal);

    /// <summary>
    /// Matches case exactly: "tap" is found, "Tap" gives null.
    /// </summary>
    public static ScenarioVerb? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The steps a scenario may use, for the help.</summary>
    public static string Summary => string.Join("; ", All.Select(v => v.Synopsis));
}
