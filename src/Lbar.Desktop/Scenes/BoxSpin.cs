/*
 * Adds up the turn from frame times and sets it as the object's local rotation, replacing whatever
 * rotation it had.
 */
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Desktop.Scenes;

/// <summary>Turns its object 45° a second about the vertical.</summary>
public sealed class BoxSpin : Behaviour
{
    public const float DegreesPerSecond = 45f;

    private float angle;

    public override void OnFrame()
    {
        // Wrapped to keep the float small and precise: 359 + 2 gives 1.
        angle = (angle + DegreesPerSecond * Engine.Time.DeltaTime) % 360f;
        Object.LocalRotation = Rotation.AboutY(angle);
    }
}
