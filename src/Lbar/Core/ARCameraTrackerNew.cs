using System.Collections;
using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;
using Lbar.Engine.Routines;

namespace Lbar.Core;

/// <summary>
/// Drives the AR camera ("ARCamera"): every frame it turns the camera by the attitude sensor,
/// corrected by the magnetic declination; every 2 s it reads the device position and, when it has
/// changed, glides the camera there over the following frames.
/// </summary>
public sealed class ARCameraTrackerNew : Behaviour
{
    private LBARGlobalSettings Settings => settings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>Seconds between two readings of the device position.</summary>
    public const float PollInterval = 2f;

    // One wait for every poll: the reading goes on for the whole scene, and a new wait each time is garbage.
    private static readonly Wait Poll = Wait.Seconds(PollInterval);

    public bool lockMovement;
    public double demoLat;
    public double demoLon;
    public bool demoMode;
    public bool forceUpdate;
    public bool changeGyroHand = true;
    public float lerpTime = 2f;
    public float currentLerpTime;
    public double lastKnownLat;
    public double lastKnownLon;
    public Vector3 newPosition;
    public bool moveCamera;
    public bool positionChanged;
    public float adjustment;

    private LBARGlobalSettings? settings;

    public override void OnCreate()
    {
        var platform = Engine.Platform;
        settings = LBARGlobalSettings.GetInstance(Engine);
        platform.Attitude.Enabled = true;
        platform.Device.TargetFrameRate = 60;
        platform.Compass.Enabled = false;

        if (Settings.runInDemoMode)
        {
            if (demoLat == 0) demoLat = Settings.demoStartLat;
            if (demoLon == 0) demoLon = Settings.demoStartLon;
            demoMode = true;
            Settings.SetStartCoordinateDemo(demoLat, demoLon);
        }
        else if (demoMode)
        {
            Settings.SetStartCoordinateDemo(demoLat, demoLon);
        }

        if (!lockMovement) StartRoutine(CheckAndUpdatePosition());
    }

    public override void OnFrame()
    {
        ApplyGyroRotation();
        Glide();
    }

    /// <summary>Turns the camera by the attitude sensor, the declination making its heading a true bearing.</summary>
    public void ApplyGyroRotation()
    {
        float declination = (settings ?? LBARGlobalSettings.GetInstance(Engine)).magneticDeclination;
        Object.Rotation = Geo.CameraRotation(Engine.Platform.Attitude.Attitude, declination, changeGyroHand);
    }

    private void Glide()
    {
        if (lockMovement) return;
        if (positionChanged)
        {
            // Every frame until the next poll starts the glide over: an exponential approach to the new place.
            moveCamera = true;
            currentLerpTime = 0f;
        }
        else if (!moveCamera)
        {
            return;
        }
        currentLerpTime += Engine.Time.DeltaTime;
        if (currentLerpTime > lerpTime) currentLerpTime = lerpTime;
        var current = Object.Position;
        float t = lerpTime > 0f ? currentLerpTime / lerpTime : 1f;
        var next = current + (newPosition - current) * t;
        Object.Position = next;
        if (Vector3.DistanceSquared(next, newPosition) < VectorMath.ZeroTolerance)
        {
            moveCamera = false;
            currentLerpTime = 0f;
        }
    }

    /// <summary>Reads the device position every 2 s; a change (or a forced update) sets a new glide target.</summary>
    public IEnumerator CheckAndUpdatePosition()
    {
        var location = Engine.Platform.Location;
        while (true)
        {
            double lat = Settings.DeviceLat(location);
            double lon = Settings.DeviceLon(location);
            if (!forceUpdate && lat == lastKnownLat && lon == lastKnownLon)
            {
                positionChanged = false;
            }
            else
            {
                lastKnownLat = lat;
                lastKnownLon = lon;
                positionChanged = true;
                newPosition = new Vector3(
                    Settings.GetWorldCoordinateXDirectCameara(lat, lon),
                    1f,
                    Settings.GetWorldCoordinateZDirectCamera(lat, lon));
                forceUpdate = false;
            }
            yield return Poll;
        }
    }

    /// <summary>Records how far the camera's heading is off a known bearing; the orientation itself does not use it.</summary>
    public void AdjustCamera(float correctAngle) => adjustment = Object.EulerAngles.Y - correctAngle;
}
