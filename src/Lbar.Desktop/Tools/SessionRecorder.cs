using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Scenarios;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Turns what happens in a run into a scenario: the device's position ("at"), where it looks ("face"),
/// taps ("tap-at", engine pixels from the bottom left), keys and typing, with "wait" between them. The
/// waits count the frames the runner itself spends on each step, so a replay keeps the recorded times
/// instead of drifting behind them. Position and view are written at most a few times a second, and
/// always once they settle, so the last place and view are exact.
/// </summary>
public sealed class SessionRecorder
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Least time between two position lines, seconds.</summary>
    public const double LocationEvery = 0.2;

    /// <summary>Least time between two view lines, seconds.</summary>
    public const double ViewEvery = 0.1;

    private const double MovedDegrees = 1e-8;
    private const float TurnedDegrees = 0.2f;

    private readonly TextWriter output;
    private double scriptTime;
    private (double Lat, double Lon)? written;
    private double writtenAt = double.NegativeInfinity;
    private (float Bearing, float Pitch)? faced;
    private double facedAt = double.NegativeInfinity;

    public SessionRecorder(TextWriter output, double startSeconds, string header)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        this.output = output;
        StartSeconds = startSeconds;
        foreach (var line in header.Split('\n')) output.WriteLine("# " + line);
    }

    public double StartSeconds { get; }

    public int Lines { get; private set; }

    /// <summary>The device's position at a moment (every frame; only changes are written).</summary>
    public void Location(double seconds, double latitude, double longitude)
    {
        if (latitude == 0 && longitude == 0) return;
        if (written is { } w && Math.Abs(w.Lat - latitude) < MovedDegrees && Math.Abs(w.Lon - longitude) < MovedDegrees) return;
        if (seconds - writtenAt < LocationEvery) return;
        Write(seconds, string.Create(CultureInfo.InvariantCulture, $"at {latitude:R} {longitude:R}"), 0);
        written = (latitude, longitude);
        writtenAt = seconds;
    }

    /// <summary>Where the camera looks at a moment: bearing clockwise from north, pitch up positive.</summary>
    public void View(double seconds, float bearing, float pitch)
    {
        if (faced is { } f && MathF.Abs(Delta(f.Bearing, bearing)) < TurnedDegrees && MathF.Abs(f.Pitch - pitch) < TurnedDegrees) return;
        if (seconds - facedAt < ViewEvery) return;
        // "face" spends a frame turning the device and seeing the camera answer.
        Write(seconds, string.Create(CultureInfo.InvariantCulture, $"face {bearing:0.###} {pitch:0.###}"), 1);
        faced = (bearing, pitch);
        facedAt = seconds;
    }

    public void Tap(double seconds, Vector2 enginePoint) =>
        Write(seconds, string.Create(CultureInfo.InvariantCulture, $"tap-at {enginePoint.X:0.#} {enginePoint.Y:0.#}"), 2);

    public void Key(double seconds, string name) => Write(seconds, "key " + name, 2);

    public void Type(double seconds, string text)
    {
        if (text.Length == 0) return;
        Write(seconds, "type " + Quote(text), 1);
    }

    /// <summary>Ends the recording: a last wait so the replay runs as long as the session did.</summary>
    public void Finish(double seconds)
    {
        WaitUntil(seconds);
        output.Flush();
    }

    private void Write(double seconds, string step, int frames)
    {
        WaitUntil(seconds);
        output.WriteLine(step);
        Lines++;
        scriptTime += frames * FrameSeconds;
        output.Flush();
    }

    private void WaitUntil(double seconds)
    {
        double gap = seconds - StartSeconds - scriptTime;
        int frames = (int)Math.Round(gap / FrameSeconds);
        if (frames <= 0) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wait {frames * FrameSeconds:0.####}"));
        Lines++;
        scriptTime += frames * FrameSeconds;
    }

    private static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>A word as the scenario reader takes it back: quoted, with \" and \\ inside.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Whether a recorded file reads back as steps the runner knows (the recorder's own check).</summary>
    public static IReadOnlyList<ScenarioStep> ReadBack(string text) => ScenarioParser.Parse(text);
}
