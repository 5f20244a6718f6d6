using Lbar.Desktop.Composition;
using Lbar.Engine.Maths;
using Lbar.Desktop.Host;
using Lbar.Engine;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Tools;

/// <summary>
/// What the recorder takes from one frame: the device's position, the camera's view, and the frame's
/// taps, keys and typing. The walking and turning keys are not written as keys: their effect is, as
/// positions and views, and writing both would walk the replay twice.
/// </summary>
public static class Sampling
{
    private static readonly HashSet<Key> DeviceKeys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt,
    ];

    /// <summary>Call once per frame, after the frame's input is in.</summary>
    public static void Sample(DesktopPlatform platform, World world, SessionRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(recorder);
        double t = platform.Clock.Seconds;
        var (lat, lon) = platform.SimulatedLocation?.Position ?? (platform.Location.Latitude, platform.Location.Longitude);
        if (platform.Location.IsStarted || platform.SimulatedLocation is not null) recorder.Location(t, lat, lon);
        if (world.MainCamera is { } camera)
        {
            var (bearing, pitch) = Geo.ViewOf(camera.Object.Rotation);
            recorder.View(t, bearing, pitch);
        }
        else
        {
            recorder.View(t, platform.Attitude.MagneticHeading, platform.Attitude.Pitch);
        }
        var input = world.Input;
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId == 0 && touch.Phase == TouchPhase.Began) recorder.Tap(t, touch.Position);
        }
        foreach (var (key, _) in KeyMap.All)
        {
            if (input.GetKeyDown(key) && !DeviceKeys.Contains(key)) recorder.Key(t, key);
        }
        if (input.HasTypedText) recorder.Type(t, input.TypedText.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
    }
}
