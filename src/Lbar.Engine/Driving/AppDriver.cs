using System.Numerics;
using Lbar.Engine.Input;
using Lbar.Engine.Physics;
using Lbar.Engine.UI;

namespace Lbar.Engine.Driving;

/// <summary>
/// Uses the app as a person would: taps by name or at a point, keys, typing, and waiting for what the
/// screen should come to show. Each operation is a run of frames: every item is one frame to run, with the
/// input to give that frame (null: none), and the code between items runs between frames, so the same
/// operation plays in a test that steps its world and in a window that runs a script. A step that cannot
/// be done throws a <see cref="DriverException"/> saying why.
/// </summary>
public sealed class AppDriver
{
    /// <summary>How many of the last log lines a failed wait shows.</summary>
    public const int LogLinesShown = 20;

    private readonly World world;
    private readonly Func<int, IReadOnlyList<string>>? lastLogLines;

    /// <param name="world">The world to drive.</param>
    /// <param name="lastLogLines">The last N lines of the run's log, for the message of a wait that ran out.</param>
    public AppDriver(World world, Func<int, IReadOnlyList<string>>? lastLogLines = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.lastLogLines = lastLogLines;
    }

    /// <summary>Seconds per frame of the world this drives.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public static IEnumerable<Action<InputState>?> Frames(int count)
    {
        for (int i = 0; i < count; i++) yield return null;
    }

    /// <summary>Frames for this much time.</summary>
    public IEnumerable<Action<InputState>?> Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>A finger down at a screen point (pixels, bottom-left origin) on one frame and up on the next.</summary>
    public static IEnumerable<Action<InputState>?> Tap(Vector2 point)
    {
        yield return input =>
        {
            input.MousePosition = point;
            input.SetMouseButton(0, true);
            input.AddTouch(new Touch(0, point, TouchPhase.Began));
        };
        yield return input =>
        {
            input.MousePosition = point;
            input.SetMouseButton(0, false);
            input.AddTouch(new Touch(0, point, TouchPhase.Ended));
        };
    }

    /// <summary>
    /// Taps an active object by name: the centre of a UI element laid out on screen, or the screen point of a
    /// 3D object with a collider as the main camera sees it. A UI element not laid out on the last frame may
    /// be given up to <paramref name="layoutFrames"/> frames to be.
    /// </summary>
    public IEnumerable<Action<InputState>?> TapNamed(string name, int layoutFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        var o = world.Find(name) ?? throw new DriverException($"no active object named \"{name}\" in scene \"{world.ActiveSceneName}\"");
        if (o.GetComponent<RectLayout>() is { } layout)
        {
            for (int i = 0; i < layoutFrames && layout.LaidOutFrame != world.Time.FrameCount; i++) yield return null;
            if (layout.LaidOutFrame != world.Time.FrameCount) throw new DriverException($"\"{name}\" is not on screen (not laid out on an active canvas)");
            // A person can only touch what the screen shows: a control laid out past its edge is out of reach.
            var centre = layout.ScreenRect.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X >= world.Screen.Width || centre.Y >= world.Screen.Height)
            {
                throw new DriverException($"\"{name}\" is off the screen (its middle is outside the {world.Screen.Width} × {world.Screen.Height} screen)");
            }
            foreach (var frame in Tap(centre)) yield return frame;
            yield break;
        }
        if (o.GetComponent<Collider>() is not null && world.MainCamera is { } camera)
        {
            var p = camera.WorldToScreenPoint(o.Position);
            if (p.Z <= 0 || float.IsNaN(p.X) || p.X < 0 || p.Y < 0 || p.X > world.Screen.Width || p.Y > world.Screen.Height)
            {
                throw new DriverException($"\"{name}\" is not in view of the camera");
            }
            foreach (var frame in Tap(new Vector2(p.X, p.Y))) yield return frame;
            yield break;
        }
        throw new DriverException($"\"{name}\" has neither a rectangle on a canvas nor a collider to tap");
    }

    /// <summary>Keys down together in order on one frame, and up in the reverse order on the next ("Ctrl+A").</summary>
    public static IEnumerable<Action<InputState>?> Key(IReadOnlyList<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        yield return input =>
        {
            foreach (var k in keys) input.SetKey(k, true);
        };
        yield return input =>
        {
            for (int i = keys.Count - 1; i >= 0; i--) input.SetKey(keys[i], false);
        };
    }

    /// <summary>Text typed in one frame.</summary>
    public static IEnumerable<Action<InputState>?> Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        yield return input => input.Type(text);
    }

    /// <summary>
    /// Frames until <paramref name="problem"/> says nothing is wrong (returns null), checked before each
    /// frame; after <paramref name="maxFrames"/> frames its last answer fails the wait, with the log's last lines.
    /// </summary>
    public IEnumerable<Action<InputState>?> Until(Func<string?> problem, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(problem);
        for (int waited = 0; ; waited++)
        {
            var p = problem();
            if (p is null) yield break;
            if (waited >= maxFrames) throw new DriverException(p, $"{p} after {waited} frames. Log:\n{string.Join('\n', lastLogLines?.Invoke(LogLinesShown) ?? [])}");
            yield return null;
        }
    }

    /// <summary>Frames until the condition holds, at most <paramref name="maxFrames"/>; <paramref name="what"/> names it in the failure.</summary>
    public IEnumerable<Action<InputState>?> Until(Func<bool> condition, int maxFrames, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Until(() => condition() ? null : $"still waiting for {what ?? "the condition"}", maxFrames);
    }
}
