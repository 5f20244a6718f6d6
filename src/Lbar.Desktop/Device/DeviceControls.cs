using Lbar.Engine.Maths;
using System.Numerics;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Device;

/// <summary>
/// The keyboard and mouse as the simulated device: arrow keys and right-drag turn and tilt it, W/A/S/D walk
/// it relative to where the camera looks, Shift runs.
/// </summary>
public sealed class DeviceControls(SimulatedAttitude attitude, SimulatedLocation? location)
{
    public const float WalkSpeed = 1.4f;
    public const float RunSpeed = 4f;
    public const float TurnSpeed = 90f;
    public const float TiltSpeed = 60f;
    public const float DragDegreesPerPixel = 0.25f;

    /// <summary>Applies one frame of held keys and a right-drag (mouse movement in window pixels, y down).</summary>
    public void Update(InputState input, bool rightDrag, Vector2 mouseDelta, float dt, Lbar.Engine.Rendering.Camera? camera, bool typing)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (rightDrag)
        {
            attitude.MagneticHeading += mouseDelta.X * DragDegreesPerPixel;
            attitude.Pitch -= mouseDelta.Y * DragDegreesPerPixel;
        }
        if (typing || dt <= 0) return;
        float turn = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0);
        float tilt = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
        attitude.MagneticHeading += turn * TurnSpeed * dt;
        attitude.Pitch += tilt * TiltSpeed * dt;
        if (location is null) return;
        float forward = (input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.S) ? 1 : 0);
        float sideways = (input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.A) ? 1 : 0);
        if (forward == 0 && sideways == 0) return;
        bool run = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        float bearing = camera is not null && camera.IsAttached ? Geo.ViewOf(camera.Object.Rotation).Bearing : attitude.MagneticHeading;
        var (east, north) = Step(bearing, forward, sideways, (run ? RunSpeed : WalkSpeed) * dt);
        location.Walk(east, north);
    }

    /// <summary>Metres east and north of a step of <paramref name="distance"/> along a heading, forward and to the right.</summary>
    public static (double East, double North) Step(float bearing, float forward, float sideways, float distance)
    {
        float b = bearing * Engine.Maths.Rotation.Deg2Rad;
        var dir = new Vector2(MathF.Sin(b), MathF.Cos(b)) * forward + new Vector2(MathF.Cos(b), -MathF.Sin(b)) * sideways;
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        dir *= distance;
        return (dir.X, dir.Y);
    }
}
