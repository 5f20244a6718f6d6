using System.Globalization;
using System.Numerics;
using Lbar.Desktop.Scenarios;
using Lbar.Engine.Input;
using Lbar.Engine.Maths;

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
    public const double FrameSeconds = ScenarioVerbs.FrameSeconds;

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
        Write(seconds, new AtStep(latitude, longitude));
        written = (latitude, longitude);
        writtenAt = seconds;
    }

    /// <summary>Where the camera looks at a moment: bearing clockwise from north, pitch up positive.</summary>
    public void View(double seconds, float bearing, float pitch)
    {
        if (faced is { } f && MathF.Abs(Rotation.DeltaAngle(f.Bearing, bearing)) < TurnedDegrees && MathF.Abs(f.Pitch - pitch) < TurnedDegrees) return;
        if (seconds - facedAt < ViewEvery) return;
        Write(seconds, new FaceStep(Math.Round((double)bearing, 3).ToString(CultureInfo.InvariantCulture), Math.Round((double)pitch, 3)));
        faced = (bearing, pitch);
        facedAt = seconds;
    }

    public void Tap(double seconds, Vector2 enginePoint) =>
        Write(seconds, new TapAtStep(Math.Round((double)enginePoint.X, 1), Math.Round((double)enginePoint.Y, 1)));

    public void Key(double seconds, Key key) => Write(seconds, new KeyStep(key.ToString(), [key]));

    public void Type(double seconds, string text)
    {
        if (text.Length == 0) return;
        Write(seconds, new TypeStep(text));
    }

    /// <summary>Ends the recording: a last wait so the replay runs as long as the session did.</summary>
    public void Finish(double seconds)
    {
        WaitUntil(seconds);
        output.Flush();
    }

    /// <summary>A step at a moment, and the frames the runner will spend on it, so the next wait starts after them.</summary>
    private void Write(double seconds, ScenarioStep step)
    {
        WaitUntil(seconds);
        output.WriteLine(step.ToLine());
        Lines++;
        scriptTime += step.PlannedFrames * FrameSeconds;
        output.Flush();
    }

    private void WaitUntil(double seconds)
    {
        double gap = seconds - StartSeconds - scriptTime;
        int frames = (int)Math.Round(gap / FrameSeconds);
        if (frames <= 0) return;
        output.WriteLine(new WaitStep(Math.Round(frames * FrameSeconds, 4)).ToLine());
        Lines++;
        scriptTime += frames * FrameSeconds;
    }

    /// <summary>Whether a recorded file reads back as steps the runner knows (the recorder's own check).</summary>
    public static IReadOnlyList<ScenarioStep> ReadBack(string text) => ScenarioParser.Parse(text);
}
