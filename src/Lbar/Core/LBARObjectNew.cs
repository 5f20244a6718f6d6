using System.Numerics;
using Lbar.Engine.Maths;
using Lbar.Engine.Objects;

namespace Lbar.Core;

/// <summary>
/// Pins a scene object to a latitude and longitude. At creation it takes its record from the
/// preferences store (the on-site record first, then the default, else one made from its own scene
/// placement) and places itself; every frame it announces itself to the setup panel once, enforces
/// the viewing circle, keeps its distance and direction locks as the viewer moves, and follows the
/// viewer's heading when the record's y angle is 360.
/// </summary>
public sealed class LBARObjectNew : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    /// <summary>Where an object that must not be seen is put; it stays active so its state survives.</summary>
    public static readonly Vector3 HiddenPosition = new(10000f, 0f, 10000f);

    public string uid = "set_me";
    public double objectLatitude;
    public double objectLongitude;
    public LBARObjectParameters? objectInitParams;
    public SceneObject? arCamera;
    public bool registered;
    public Vector3 previousPosition;
    public Vector3 lockedDirection;
    public Vector3 heading;
    public float distance;
    public Vector3 direction;
    public bool usePositionLocking;
    public bool lockDirection;
    public bool lockDistance;
    public bool locationIsValid = true;

    private bool missingCameraLogged;

    private bool created;

    public string InitParamsKey() => LBARObjectParameters.InitParamsKey(uid);

    public string InitDeafaultParamsKey() => LBARObjectParameters.InitDefaultParamsKey(uid);

    public override void OnCreate()
    {
        arCamera = Engine.Find("ARCamera");
        created = true;
        ApplyStoredRecord();
    }

    /// <summary>
    /// Takes the stored record again, as at creation, after the defaults under its key were replaced (a
    /// venue's marker list changed while the scene runs); an on-site record still wins. Nothing before creation,
    /// which reads the store itself.
    /// </summary>
    public void ReloadRecord()
    {
        if (created) ApplyStoredRecord();
    }

    private void ApplyStoredRecord()
    {
        var preferences = Engine.Preferences;
        // Each key made once: a scene opening places thousands of objects.
        string onSiteKey = InitParamsKey();
        // Looked for first (an object seldom has an on-site record): a key that is absent costs one look-up.
        if (preferences.HasKey(onSiteKey))
        {
            if (LBARObjectParameters.FromStore(preferences, onSiteKey, out _) is { } edited) InitWithParams(edited);
            return;
        }
        string defaultKey = InitDeafaultParamsKey();
        var defaults = LBARObjectParameters.FromStore(preferences, defaultKey, out bool defaultsStored);
        if (defaultsStored)
        {
            if (defaults is null) return;
            if (defaults.coordsOnly)
            {
                // Only the place counts; height, rotation and scale are the ones the scene gave the object.
                defaults = LBARObjectParameters.FromSceneObject(uid, Object, defaults.targetLatitude, defaults.targetLongitude);
                var placed = defaults;
                SavedData.TryWriteDerived(Engine, $"The default placement of '{uid}'", () => preferences.SetStringDeferred(defaultKey, placed.ToJson()));
            }
            // Otherwise the stored text already holds these values: writing it again would only trade the
            // form it was written in (the built-in texts, a venue's own) for this writer's.
            InitWithParams(defaults);
            return;
        }
        if (objectLatitude == 0 || objectLongitude == 0)
        {
            // The provider itself, not the mock position: an object made on site belongs where the device really is.
            var location = Engine.Platform.Location;
            objectLatitude = location.Latitude;
            objectLongitude = location.Longitude;
        }
        var made = LBARObjectParameters.FromSceneObject(uid, Object, objectLatitude, objectLongitude);
        InitWithParams(made);
        SavedData.TryWriteDerived(Engine, $"The default placement of '{uid}'", () => preferences.SetStringDeferred(defaultKey, made.ToJson()));
    }

    /// <summary>
    /// Applies a record and places the object afresh, as at creation: a record saved without a viewing
    /// restriction shows a hidden object at once, and one with a restriction is checked again next frame.
    /// </summary>
    public void InitWithParams(LBARObjectParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        objectInitParams = parameters;
        Object.Rotation = Rotation.FromEuler(parameters.targetRotation());
        Object.LocalScale = parameters.targetScale();
        Object.Position = parameters.targetPositionWorld(Settings);
        previousPosition = Vector3.Zero;
        lockedDirection = Vector3.Zero;
        heading = Vector3.Zero;
        direction = Vector3.Zero;
        distance = 0f;
        lockDirection = false;
        lockDistance = false;
        locationIsValid = true;
        usePositionLocking = parameters.displayDirectionLockDistance != 0 || parameters.distanceChangeLockDistance != 0;
        if (parameters.initialRotationY == 720f) FaceCameraHeading();
    }

    /// <summary>
    /// The record the object stands by: the one applied or, when none could be read, one that reproduces
    /// where the scene put it, so the setup panel shows the object as it is and saving that unchanged
    /// leaves it there.
    /// </summary>
    public LBARObjectParameters StandingRecord()
    {
        if (objectInitParams is { } applied) return applied;
        var position = Object.Position;
        var (lat, lon) = Settings.GetGeoCoordinate(position.X, position.Z);
        return LBARObjectParameters.FromSceneObject(uid, Object, lat, lon);
    }

    /// <summary>Re-applies the on-site record after the setup panel saved it; nothing when it is absent or unreadable.</summary>
    public void ResetValues()
    {
        var preferences = Engine.Preferences;
        if (LBARObjectParameters.FromStore(preferences, InitParamsKey(), out _) is { } edited) InitWithParams(edited);
    }

    public override void OnFrame()
    {
        if (!registered)
        {
            Engine.Find("SetupManager")?.SendMessage("RegisterObject", Object.Name);
            registered = true;
        }
        var parameters = objectInitParams;
        if (parameters is null) return;
        var camera = Camera();
        if (camera is null) return;
        var cameraPosition = camera.Position;

        if (parameters.viewingLocationsRestrictionEnabled)
        {
            heading = parameters.viewingPositionWorld(Settings) - cameraPosition;
            distance = heading.Length();
            locationIsValid = distance <= parameters.viewingLocationRadius;
        }
        if (!locationIsValid)
        {
            Object.Position = HiddenPosition;
            return;
        }

        if (usePositionLocking && Vector3.DistanceSquared(cameraPosition, previousPosition) >= VectorMath.ZeroTolerance)
        {
            PlaceLocked(parameters, camera, cameraPosition);
        }

        if (parameters.initialRotationY == 360f) FaceCameraHeading();
    }

    private void PlaceLocked(LBARObjectParameters parameters, SceneObject camera, Vector3 cameraPosition)
    {
        heading = parameters.targetPositionWorld(Settings) - cameraPosition;
        distance = heading.Length();
        if (heading.LengthSquared() < VectorMath.ZeroTolerance)
        {
            // The viewer stands on the anchor, so there is no direction to it. Keep the last one; with
            // none yet, take the way the viewer looks (flat), so a distance lock puts the object ahead.
            if (VectorMath.IsZero(direction)) direction = FlatForward(camera);
        }
        else
        {
            direction = heading / distance;
        }

        lockDirection = parameters.displayDirectionLockDistance != 0 && distance < parameters.displayDirectionLockDistance;
        lockDistance = parameters.distanceChangeLockDistance != 0 && distance < parameters.distanceChangeLockDistance;
        if (lockDirection)
        {
            if (VectorMath.IsZero(lockedDirection)) lockedDirection = direction;
            direction = lockedDirection;
        }
        else
        {
            lockedDirection = Vector3.Zero;
        }
        if (lockDistance) distance = parameters.distanceChangeLockDistance;

        var offset = direction * distance;
        // The record height counts twice: once for the base point level with the camera's x and z, once for the offset.
        Object.Position = new Vector3(cameraPosition.X + offset.X, 2f * parameters.coordinateY, cameraPosition.Z + offset.Z);
        previousPosition = cameraPosition;
    }

    private static Vector3 FlatForward(SceneObject camera)
    {
        var f = camera.Forward;
        f.Y = 0f;
        return f.LengthSquared() < VectorMath.ZeroTolerance ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private void FaceCameraHeading()
    {
        var camera = Camera();
        if (camera is null) return;
        Object.Rotation = Rotation.FromEuler(0f, camera.EulerAngles.Y, 0f);
    }

    private SceneObject? Camera()
    {
        if (arCamera is { IsDestroyed: false }) return arCamera;
        arCamera = Engine.Find("ARCamera");
        if (arCamera is null && !missingCameraLogged)
        {
            missingCameraLogged = true;
            Engine.Log.Write($"LBARObjectNew '{uid}': the scene has no active \"ARCamera\", so the object stays where its record puts it.");
        }
        return arCamera;
    }
}
