using Lbar.Engine.Objects;

namespace Lbar.Game;

/// <summary>An icon that turns steadily about its facing axis (busy spinners, the detector's dial).</summary>
public sealed class SpinIcon : Behaviour
{
    /// <summary>Degrees per second, clockwise as seen on screen.</summary>
    public float rotationSpeed = 10f;

    public override void OnFrame()
    {
        var e = Object.EulerAngles;
        Object.EulerAngles = e with { Z = e.Z - rotationSpeed * Engine.Time.DeltaTime };
    }
}
