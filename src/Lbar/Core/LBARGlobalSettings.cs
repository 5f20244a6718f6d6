using System.Runtime.CompilerServices;
using Lbar.Engine;
using Lbar.Engine.Maths;
using Lbar.Engine.Platform;

namespace Lbar.Core;

/// <summary>
/// The settings of one run of the app and the one place where latitude and longitude become scene
/// coordinates. A run is one world: its settings are made with it, live as long as it does and survive
/// scene changes, and two worlds in one process never see each other's. The run's settings start with
/// the values below; the "instance" layer (declination, scene-switch mode, next scene) is the same object,
/// and the first <see cref="GetInstance"/> of a run also writes the built-in default object parameters
/// into that world's preferences, on the first screen that asks for it.
/// </summary>
public sealed class LBARGlobalSettings
{
    /// <summary>Half the circumference of the spherical Mercator earth, in metres.</summary>
    public const double R = Geo.MercatorHalfCircumference;

    // The world owns its settings: the table only attaches them to it for as long as the world lives.
    private static readonly ConditionalWeakTable<World, LBARGlobalSettings> runs = [];

    /// <summary>The venue's demo start, where a run begins before anything moves it.</summary>
    public const double DefaultDemoStartLat = -38.16566;
    public const double DefaultDemoStartLon = 145.13239;

    /// <summary>How far away a game marker still shows, in scene metres: in effect, everywhere.</summary>
    public const float DefaultGameMarkersVisibleDistance = 20000000f;

    private bool configLoaded;

    public bool debugMode;
    public int[] startCoordinate = [0, 0];
    public double[] startCoordinateRaw = [0, 0];
    public double[] startCoordinateDemo = [0, 0];
    public string lang_code = "en";
    public string markersConfig = BuiltInConfiguration.DefaultMarkerList;
    public float inRangeOn = 30f;
    public float inRangeOff = 40f;
    public float gameMarkersVisibleDistance = DefaultGameMarkersVisibleDistance;
    public bool runInDemoMode = true;
    public double demoStartLat = DefaultDemoStartLat;
    public double demoStartLon = DefaultDemoStartLon;
    public double jumpToStartLat;
    public double jumpToStartLon;
    public double jumpFromStartLat;
    public double jumpFromStartLon;
    public bool useMockGPS;
    public double mockGPSLat = -34.932943;
    public double mockGPSLon = 138.598471;

    /// <summary>The marker table of the last game scene, handed on to the end screen.</summary>
    public Game.GameMarkerTable? gameMarkersData;

    /// <summary>Degrees added to the attitude heading by the camera tracker.</summary>
    public float magneticDeclination = 7.93f;

    /// <summary>Scene switches load in the background when true.</summary>
    public bool switchAsynchMode = true;

    /// <summary>The scene the background loader opens next.</summary>
    public string? nextScene;

    /// <summary>
    /// The screen the player last came in through (the start screen or the continue screen), where the
    /// start-up's Back leads. A run that names its AR scene on the command line counts as chosen on the
    /// start screen, so that is where it begins.
    /// </summary>
    public string wayInScene = Scenes.StartScene.Name;

    /// <summary>Settings of a run on their own, for tools and tests that convert positions without a world.</summary>
    public LBARGlobalSettings()
    {
    }

    /// <summary>Where the map page of this run lives.</summary>
    public Map.MapSettings Map { get; } = new();

    /// <summary>What happened in this run that a host or another screen listens for.</summary>
    public AppEvents Events { get; } = new();

    /// <summary>The settings of the world's run, made with their initial values on first use.</summary>
    public static LBARGlobalSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return runs.GetValue(world, _ => new LBARGlobalSettings());
    }

    /// <summary>
    /// The run's settings instance. The first call of a run writes the built-in default object
    /// parameters into the world's preferences, so the anchored objects that follow find them.
    /// </summary>
    public static LBARGlobalSettings GetInstance(World world)
    {
        var settings = Of(world);
        if (!settings.configLoaded)
        {
            settings.configLoaded = true;
            // Written again at every start; refused, the anchored objects fall back on their own defaults.
            SavedData.TryWriteDerived(world, "The built-in placements", () => settings.LoadConfig(world.Preferences));
        }
        return settings;
    }

    /// <summary>Writes the built-in default object parameters under their keys, overwriting them; deferred, as the values are worked out again at every start.</summary>
    public void LoadConfig(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        foreach (var (key, text) in BuiltInConfiguration.DefaultObjectParameters) preferences.SetStringDeferred(key, text);
    }

    // ---- Mercator ---------------------------------------------------------------------------------

    private static double MercatorX(double lng) => Geo.MercatorX(lng);

    private static double MercatorY(double lat) => Geo.MercatorY(lat);

    /// <summary>
    /// Whether the scene conversion can place a latitude: strictly between the poles, since Mercator runs
    /// off to infinity at them and anything placed there (or beyond) would stand nowhere.
    /// </summary>
    public static bool IsPlaceableLatitude(double lat) => lat is > -90 and < 90;

    /// <summary>Whether a longitude lies on the globe, from -180 to 180 inclusive.</summary>
    public static bool IsPlaceableLongitude(double lng) => lng is >= -180 and <= 180;

    /// <summary>Mercator x and y of a position; the position is also kept as <see cref="startCoordinateRaw"/>.</summary>
    public double[] ConvertCoordinate(double lat, double lng)
    {
        startCoordinateRaw = [lat, lng];
        return [MercatorX(lng), MercatorY(lat)];
    }

    /// <summary>Makes this position the scene origin, in whole Mercator metres truncated toward zero.</summary>
    public void SetStartCoordinate(double lat, double lng)
    {
        var mercator = ConvertCoordinate(lat, lng);
        startCoordinate = [(int)mercator[0], (int)mercator[1]];
    }

    public void SetStartCoordinateDemo(double lat, double lng) => startCoordinateDemo = [lat, lng];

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
        if (!double.IsFinite(Geo.MercatorX(lng)) || !double.IsFinite(Geo.MercatorY(lat)))
        {
            return $"latitude {NumberText.Show(lat)} has no place on the map";
        }
        return null;
    }

    public float GetWorldCoordinateX(double lat, double lng) =>
        runInDemoMode ? GetWorldCoordinateXDemo(lat, lng) : GetWorldCoordinateXDirect(lat, lng);

    public float GetWorldCoordinateZ(double lat, double lng) =>
        runInDemoMode ? GetWorldCoordinateZDemo(lat, lng) : GetWorldCoordinateZDirect(lat, lng);

    public float GetWorldCoordinateXDirect(double lat, double lng) =>
        (float)(MercatorX(lng) - startCoordinate[0]);

    public float GetWorldCoordinateZDirect(double lat, double lng) =>
        (float)(MercatorY(lat) - startCoordinate[1]);

    public float GetWorldCoordinateXDemo(double lat, double lng) =>
        GetWorldCoordinateXDirect(lat, (lng - startCoordinateDemo[1]) + startCoordinateRaw[1]);

    public float GetWorldCoordinateZDemo(double lat, double lng) =>
        GetWorldCoordinateZDirect((lat - startCoordinateDemo[0]) + startCoordinateRaw[0], lng);

    /// <summary>
    /// The latitude and longitude that <see cref="GetWorldCoordinateX"/> and <see cref="GetWorldCoordinateZ"/>
    /// turn into scene point (x, z), with the start coordinate and demo mode as they are now.
    /// </summary>
    public (double Latitude, double Longitude) GetGeoCoordinate(float x, float z)
    {
        var (lat, lng) = Geo.FromMercator(x + (double)startCoordinate[0], z + (double)startCoordinate[1]);
        return runInDemoMode
            ? (lat - startCoordinateRaw[0] + startCoordinateDemo[0], lng - startCoordinateRaw[1] + startCoordinateDemo[1])
            : (lat, lng);
    }

    /// <summary>
    /// The ground length of a scene distance measured about scene point (x, z): scene units are Mercator
    /// metres, of which one is cos(latitude) metres on the ground where the scene lies.
    /// </summary>
    public double GroundMetres(float sceneMetres, float x, float z) =>
        Geo.GroundMetres(sceneMetres, Geo.FromMercator(x + (double)startCoordinate[0], z + (double)startCoordinate[1]).Latitude);

    public double GetLatTr(double lat) =>
        runInDemoMode ? (lat - startCoordinateDemo[0]) + startCoordinateRaw[0] : lat;

    public double GetLonTr(double lng) =>
        runInDemoMode ? (lng - startCoordinateDemo[1]) + startCoordinateRaw[1] : lng;

    // ---- The device (camera) position -------------------------------------------------------------

    public float GetWorldCoordinateXDirectCameara(double lat, double lng)
    {
        double l = (jumpToStartLon + lng) - jumpFromStartLon;
        return (float)(MercatorX(l) - startCoordinate[0]);
    }

    public float GetWorldCoordinateZDirectCamera(double lat, double lng)
    {
        double b = (jumpToStartLat + lat) - jumpFromStartLat;
        return (float)(MercatorY(b) - startCoordinate[1]);
    }

    /// <summary>From now on a device at (fromLat, fromLon) stands where (toLat, toLon) is, and moves relative to it.</summary>
    public void setJump(double fromLat, double fromLon, double toLat, double toLon)
    {
        jumpFromStartLat = fromLat;
        jumpFromStartLon = fromLon;
        jumpToStartLat = toLat;
        jumpToStartLon = toLon;
    }

    /// <summary>The device's latitude: the mock position when it is switched on, else the provider's (0 before a fix).</summary>
    public double DeviceLat(ILocationProvider location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return useMockGPS ? mockGPSLat : location.Latitude;
    }

    /// <summary>The device's longitude: the mock position when it is switched on, else the provider's (0 before a fix).</summary>
    public double DeviceLon(ILocationProvider location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return useMockGPS ? mockGPSLon : location.Longitude;
    }

    public double DeviceLat(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return DeviceLat(world.Platform.Location);
    }

    public double DeviceLon(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return DeviceLon(world.Platform.Location);
    }

    /// <summary>The distance rule of markers and the path: "235m", "1.1km".</summary>
    public static string displayDistanceFromMetresRounded(float metres) => DistanceText.FromMetres(metres);
}
