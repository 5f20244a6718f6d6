using Lbar.Engine;
using Lbar.Engine.Platform;

namespace Lbar.Core;

/// <summary>
/// App-wide settings and the one place where latitude and longitude become scene coordinates.
/// The class-level fields live for the whole run and survive scene changes; the instance, made on
/// first use through <see cref="GetInstance"/>, carries the declination and scene-switch settings and
/// writes the built-in default object parameters into the preferences store when it is made.
/// </summary>
public sealed class LBARGlobalSettings
{
    /// <summary>Half the circumference of the spherical Mercator earth, in metres.</summary>
    public const double R = 20037508.34;

    private const double Pi = 3.141592653589793;
    private const double DegreeInRadians = 0.017453292519943295;

    private static LBARGlobalSettings? instance;

    public static bool debugMode;
    public static int[] startCoordinate = [0, 0];
    public static double[] startCoordinateRaw = [0, 0];
    public static double[] startCoordinateDemo = [0, 0];
    public static string lang_code = "en";
    public static string markersConfig = BuiltInConfiguration.DefaultMarkerList;
    public static float inRangeOn = 30f;
    public static float inRangeOff = 40f;
    public static float gameMarkersVisibleDistance = 20000000f;
    public static bool runInDemoMode = true;
    public static double demoStartLat = -38.16566;
    public static double demoStartLon = 145.13239;
    public static double jumpToStartLat;
    public static double jumpToStartLon;
    public static double jumpFromStartLat;
    public static double jumpFromStartLon;
    public static bool useMockGPS;
    public static double mockGPSLat = -34.932943;
    public static double mockGPSLon = 138.598471;

    /// <summary>The marker table of the last game scene, handed on to the end screen.</summary>
    public static Game.GameMarkerTable? gameMarkersData;

    /// <summary>Degrees added to the attitude heading by the camera tracker.</summary>
    public float magneticDeclination = 7.93f;

    /// <summary>Scene switches load in the background when true.</summary>
    public bool switchAsynchMode = true;

    /// <summary>The scene the background loader opens next.</summary>
    public string? nextScene;

    private LBARGlobalSettings(World world)
    {
        World = world;
    }

    /// <summary>The world of the run this instance belongs to; its preferences received the defaults.</summary>
    public World World { get; }

    /// <summary>
    /// The settings instance, made on the first call of a run. A run is one world: a new world (a new
    /// run of the app in the same process, as tests make) gets a new instance and the defaults again.
    /// </summary>
    public static LBARGlobalSettings GetInstance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (instance is null || instance.World != world)
        {
            var made = new LBARGlobalSettings(world);
            instance = made;
            made.LoadConfig();
        }
        return instance;
    }

    /// <summary>The instance if one has been made, without making one.</summary>
    public static LBARGlobalSettings? CurrentInstance => instance;

    /// <summary>Writes the built-in default object parameters under their keys, overwriting them.</summary>
    public void LoadConfig()
    {
        var preferences = World.Preferences;
        foreach (var (key, text) in BuiltInConfiguration.DefaultObjectParameters) preferences.SetString(key, text);
    }

    /// <summary>
    /// Puts every class-level value back to its initial value and forgets the instance, as at the start
    /// of a fresh run. The app itself never calls this; an in-process host starting over does.
    /// </summary>
    public static void ResetForNewRun()
    {
        instance = null;
        debugMode = false;
        startCoordinate = [0, 0];
        startCoordinateRaw = [0, 0];
        startCoordinateDemo = [0, 0];
        lang_code = "en";
        markersConfig = BuiltInConfiguration.DefaultMarkerList;
        inRangeOn = 30f;
        inRangeOff = 40f;
        gameMarkersVisibleDistance = 20000000f;
        runInDemoMode = true;
        demoStartLat = -38.16566;
        demoStartLon = 145.13239;
        jumpToStartLat = 0;
        jumpToStartLon = 0;
        jumpFromStartLat = 0;
        jumpFromStartLon = 0;
        useMockGPS = false;
        mockGPSLat = -34.932943;
        mockGPSLon = 138.598471;
        gameMarkersData = null;
        Reset?.Invoke();
    }

    /// <summary>Raised by <see cref="ResetForNewRun"/> so settings kept by other subsystems can start over too.</summary>
    public static event Action? Reset;

    // ---- Mercator ---------------------------------------------------------------------------------

    private static double MercatorX(double lng) => lng * R / 180;

    private static double MercatorY(double lat)
    {
        double a = Math.Log(Math.Tan((lat + 90) * Pi / 360));
        return a / DegreeInRadians * R / 180;
    }

    /// <summary>Mercator x and y of a position; the position is also kept as <see cref="startCoordinateRaw"/>.</summary>
    public static double[] ConvertCoordinate(double lat, double lng)
    {
        startCoordinateRaw = [lat, lng];
        return [MercatorX(lng), MercatorY(lat)];
    }

    /// <summary>Makes this position the scene origin, in whole Mercator metres truncated toward zero.</summary>
    public static void SetStartCoordinate(double lat, double lng)
    {
        var mercator = ConvertCoordinate(lat, lng);
        startCoordinate = [(int)mercator[0], (int)mercator[1]];
    }

    public static void SetStartCoordinateDemo(double lat, double lng) => startCoordinateDemo = [lat, lng];

    // ---- Content positions ------------------------------------------------------------------------

    /// <summary>
    /// Why a latitude and longitude cannot stand in the scene, or null when they can: numbers that are not
    /// finite or out of range, and the poles, which the map projection puts infinitely far away.
    /// </summary>
    public static string? ScenePositionProblem(double lat, double lng)
    {
        if (!double.IsFinite(lat) || lat is < -90 or > 90) return $"latitude {NumberText.Show(lat)} is outside -90 to 90";
        if (!double.IsFinite(lng) || lng is < -180 or > 180) return $"longitude {NumberText.Show(lng)} is outside -180 to 180";
        // The projection stretches the poles to infinity.
        if (Math.Abs(lat) == 90) return $"latitude {NumberText.Show(lat)} is a pole, which has no place on the map";
        if (!float.IsFinite(GetWorldCoordinateX(lat, lng)) || !float.IsFinite(GetWorldCoordinateZ(lat, lng)))
        {
            return $"latitude {NumberText.Show(lat)} has no place on the map";
        }
        return null;
    }

    public static float GetWorldCoordinateX(double lat, double lng) =>
        runInDemoMode ? GetWorldCoordinateXDemo(lat, lng) : GetWorldCoordinateXDirect(lat, lng);

    public static float GetWorldCoordinateZ(double lat, double lng) =>
        runInDemoMode ? GetWorldCoordinateZDemo(lat, lng) : GetWorldCoordinateZDirect(lat, lng);

    public static float GetWorldCoordinateXDirect(double lat, double lng) =>
        (float)(MercatorX(lng) - startCoordinate[0]);

    public static float GetWorldCoordinateZDirect(double lat, double lng) =>
        (float)(MercatorY(lat) - startCoordinate[1]);

    public static float GetWorldCoordinateXDemo(double lat, double lng) =>
        GetWorldCoordinateXDirect(lat, (lng - startCoordinateDemo[1]) + startCoordinateRaw[1]);

    public static float GetWorldCoordinateZDemo(double lat, double lng) =>
        GetWorldCoordinateZDirect((lat - startCoordinateDemo[0]) + startCoordinateRaw[0], lng);

    public static double GetLatTr(double lat) =>
        runInDemoMode ? (lat - startCoordinateDemo[0]) + startCoordinateRaw[0] : lat;

    public static double GetLonTr(double lng) =>
        runInDemoMode ? (lng - startCoordinateDemo[1]) + startCoordinateRaw[1] : lng;

    // ---- The device (camera) position -------------------------------------------------------------

    public static float GetWorldCoordinateXDirectCameara(double lat, double lng)
    {
        double l = (jumpToStartLon + lng) - jumpFromStartLon;
        return (float)(MercatorX(l) - startCoordinate[0]);
    }

    public static float GetWorldCoordinateZDirectCamera(double lat, double lng)
    {
        double b = (jumpToStartLat + lat) - jumpFromStartLat;
        return (float)(MercatorY(b) - startCoordinate[1]);
    }

    /// <summary>From now on a device at (fromLat, fromLon) stands where (toLat, toLon) is, and moves relative to it.</summary>
    public static void setJump(double fromLat, double fromLon, double toLat, double toLon)
    {
        jumpFromStartLat = fromLat;
        jumpFromStartLon = fromLon;
        jumpToStartLat = toLat;
        jumpToStartLon = toLon;
    }

    /// <summary>The device's latitude: the mock position when it is switched on, else the provider's (0 before a fix).</summary>
    public static double DeviceLat(ILocationProvider location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return useMockGPS ? mockGPSLat : location.Latitude;
    }

    /// <summary>The device's longitude: the mock position when it is switched on, else the provider's (0 before a fix).</summary>
    public static double DeviceLon(ILocationProvider location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return useMockGPS ? mockGPSLon : location.Longitude;
    }

    public static double DeviceLat(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return DeviceLat(world.Platform.Location);
    }

    public static double DeviceLon(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return DeviceLon(world.Platform.Location);
    }

    /// <summary>The distance rule of markers and the path: "235m", "1.1km".</summary>
    public static string displayDistanceFromMetresRounded(float metres) => DistanceText.FromMetres(metres);
}
