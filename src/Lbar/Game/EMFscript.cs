using System.Numerics;
using Lbar.Engine.Objects;

namespace Lbar.Game;

/// <summary>
/// The detector meter: its needle swings towards full scale the more squarely the camera points at the
/// character being met, with a small tremble, and falls back to rest when no character is shown.
/// </summary>
public sealed class EMFscript : Behaviour
{
    public SceneObject? MapManager;
    public SceneObject? playerCam;
    public SceneObject? pin;
    public float speed = 5f;
    public float maxRotation = 100f;
    public float currentReading;
    public float rotationOffset = 40f;
    public float noiseAmount = 5f;
    public float frequency = 10f;
    public float newTargetReading;
    public float angleDifference;

    private GameMapManager? manager;

    public override void OnFrame()
    {
        manager ??= MapManager?.GetComponent<GameMapManager>();
        var character = manager?.activeCharacter;
        var target = PhotoAim.TargetOf(character);
        if (target is null || playerCam is null)
        {
            newTargetReading = 0f;
        }
        else
        {
            angleDifference = PhotoAim.Angle(playerCam, PhotoAim.FocusPoint(target, manager?.selectedInRangeMarker));
            float t = (float)Engine.Time.TimeSinceStart;
            newTargetReading = Math.Clamp(MathF.Sin(t * frequency) * noiseAmount + (100f - angleDifference), 0f, MathF.Max(0f, maxRotation));
        }
        float factor = Math.Clamp(Engine.Time.DeltaTime + speed, 0f, 1f);
        currentReading += (newTargetReading - currentReading) * factor;
        if (pin is not null) pin.LocalEulerAngles = new Vector3(0f, 0f, rotationOffset - currentReading);
    }
}
