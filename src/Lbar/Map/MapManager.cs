using Lbar.Core;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;
using Lbar.Scenes;

namespace Lbar.Map;

/// <summary>
/// Runs map mode on "ARMap": turns the page's markers into billboards, opens a tapped marker's details,
/// asks the page for walking directions and hands them to the AR path. Three views: browsing (billboards),
/// a marker selected (details panel), navigating (path).
/// </summary>
public sealed class MapManager : Behaviour
{
    // A behaviour stays in one world, so its run's settings are looked up once.
    private LBARGlobalSettings? runSettings;

    private LBARGlobalSettings Settings => runSettings ??= LBARGlobalSettings.Of(Engine);

    public const string BillboardSuffix = "_mapmarker";

    public SceneObject? arCamera;
    public SceneObject? ARMapMarkers;
    public SceneObject? ARNavigationPath;
    public SceneObject? ARMarkerDetailsPanel;
    public SceneObject? debugText;
    public SceneObject? Map;
    public SceneObject? LBARDemoObjects;

    /// <summary>The markers of the latest "marker_data" message.</summary>
    public Dictionary<string, NavMarker?>? markerData;

    /// <summary>Billboards farther than this from the camera are hidden.</summary>
    public float markersVisibleDistance = 2000f;

    public NavMarker? selectedNavMarker;

    /// <summary>The packaged template cloned for each billboard.</summary>
    public string markerTemplate = "MapMarkerTemplate";

    private readonly Dictionary<string, NavMarkerManager> billboards = new(StringComparer.Ordinal);

    /// <summary>The billboards by marker id; a marker the page sends again updates its billboard.</summary>
    public IReadOnlyDictionary<string, NavMarkerManager> Billboards => billboards;

    public override void OnCreate()
    {
        var world = Engine;
        LBARDemoObjects ??= world.Find("LBARDemoObjects");
        arCamera ??= world.Find("ARCamera");
        debugText ??= world.Find("DebugText");
        ARMapMarkers ??= world.Find("ARMapMarkers");
        // Held from now on: the path hides its own object at its creation, and then no lookup finds it.
        ARNavigationPath ??= world.Find("ARNavigationPath");
        ARMarkerDetailsPanel ??= world.Find("ARMarkerDetailsPanel");
        Map ??= world.Find("Map");
        ARMarkerDetailsPanel?.SetActive(false);
        Map?.SetActive(false);
    }

    // A finger on the screen's controls or panels means them, not a billboard behind them.
    public override void OnFrame() => Engine.TapObjectsUnderNewTouches();

    public override void OnPause(bool paused)
    {
        if (!paused) Engine.OpenScene(InitLBARScene.Name);
    }

    public void ProcessMapWebViewLoaded() => GetMarkerData();

    /// <summary>
    /// One message of the page. Anything unreadable is dropped whole with one log line, except a marker that
    /// cannot be read or placed, which is left out alone with a line of its own.
    /// </summary>
    public void ProcessMapWebViewMessage(string responseString)
    {
        var response = MapMessages.Parse(responseString, out var problem, out var dropped);
        if (response is null)
        {
            Log($"Map page message dropped: {problem}.");
            return;
        }
        foreach (var (key, why) in dropped) Log($"Map marker under '{key}' skipped: {why}.");
        if (response.response_id == "directions" && response.has_path) ShowDirections(response.currentDirections);
        if (response.response_id == "marker_data") LoadMarkers(response.markerData);
    }

    private void ShowDirections(NavPathCurrentDirections? directions)
    {
        var nodes = directions?.navPathNodes;
        if (nodes is null || nodes.Count == 0 || nodes.Contains(null))
        {
            Log("Map page directions dropped: the path has no usable nodes.");
            return;
        }
        ARNavigationPath?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        ARMapMarkers?.SetActive(false);
        ARNavigationPath?.GetComponent<NavPathManager>()?.initForPathDirections(directions, selectedNavMarker);
    }

    private void LoadMarkers(Dictionary<string, NavMarker?>? markers)
    {
        markerData = markers;
        if (markers is null || ARMapMarkers is null) return;
        foreach (var (key, marker) in markers)
        {
            if (marker is null) continue;
            if (!marker.HasPosition)
            {
                Log($"Map marker '{marker.id ?? key}' skipped: its lonLat needs a longitude and a latitude.");
                continue;
            }
            if (string.IsNullOrEmpty(marker.id))
            {
                Log($"Map marker under '{key}' skipped: it has no id.");
                continue;
            }
            if (billboards.TryGetValue(marker.id, out var existing) && !existing.Object.IsDestroyed)
            {
                existing.InitWithData(marker, this);
                if (selectedNavMarker?.id == marker.id) selectedNavMarker = marker;
                continue;
            }
            var template = Engine.Platform.Resources.LoadTemplate(markerTemplate);
            if (template is null)
            {
                Log($"Map markers not shown: there is no template '{markerTemplate}'.");
                return;
            }
            var billboard = Engine.Instantiate(template, ARMapMarkers);
            billboard.Name = marker.id + BillboardSuffix;
            var manager = billboard.AddComponent<NavMarkerManager>();
            manager.InitWithData(marker, this);
            billboards[marker.id] = manager;
        }
    }

    public void handleMarkerSelection(NavMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ARMapMarkers?.SetActive(false);
        selectedNavMarker = marker;
        ARMarkerDetailsPanel?.SetActive(true);
        var canvas = ARMarkerDetailsPanel?.FindChild("Canvas");
        if (canvas?.FindChild("Image")?.GetComponent<Image>() is { } image)
        {
            image.Sprite = MapIcons.Load(Engine.Platform.Resources, marker.marker_type);
        }
        TextElements.Set(canvas?.FindChild("Title"), marker.popupHeading ?? "");
        TextElements.Set(canvas?.FindChild("Distance"), marker.distanceToDisplayString(Settings, arCamera?.Position ?? default));
    }

    public void GetMarkerData() => Evaluate("appConnector.WorldGetMarkerData()");

    /// <summary>Sends the user's position and the selected marker to the page, which answers with directions.</summary>
    public void GetDiretions()
    {
        if (selectedNavMarker is null)
        {
            Log("No map marker is selected: no directions asked for.");
            return;
        }
        double lon = Settings.DeviceLon(Engine);
        double lat = Settings.DeviceLat(Engine);
        if (Settings.runInDemoMode)
        {
            lon = Settings.startCoordinateDemo[1];
            lat = Settings.startCoordinateDemo[0];
        }
        Evaluate("appConnector.updateUserLocationLonLat([" + ScriptText.Number(lon) + "," + ScriptText.Number(lat) + "])");
        Evaluate("appConnector.WorldGetDirectionsForTargetItem(" + ScriptText.StringLiteral(selectedNavMarker.id) + ")");
    }

    /// <summary>Heading check: the camera's heading beside the bearing to the selected marker, recorded on the tracker.</summary>
    public void Calibrate()
    {
        if (selectedNavMarker is null)
        {
            Log("No map marker is selected: nothing to calibrate against.");
            return;
        }
        double bearing = ComputeBearing(Settings.DeviceLat(Engine), Settings.DeviceLon(Engine), selectedNavMarker.lat(), selectedNavMarker.lon());
        float heading = arCamera?.EulerAngles.Y ?? 0f;
        TextElements.Set(debugText, " C:" + NumberText.Show(heading) + " t:" + NumberText.Show(bearing));
        arCamera?.GetComponent<ARCameraTrackerNew>()?.AdjustCamera((float)bearing);
    }

    public void closeDetailPanel(string markerID)
    {
        ARMarkerDetailsPanel?.SetActive(false);
        ARMapMarkers?.SetActive(true);
    }

    public void exitNavigartionMode(string markerID)
    {
        ARNavigationPath?.SetActive(false);
        ARMarkerDetailsPanel?.SetActive(false);
        ARMapMarkers?.SetActive(true);
    }

    public void ToggleWebView()
    {
        if (WebViewPane.Find(Engine, MapWebView.PaneName) is { } view) view.Visible = !view.Visible;
    }

    public void ToggleLBARLayer(bool show) => LBARDemoObjects?.SetActive(show);

    /// <summary>Initial bearing from point 1 to point 2 in degrees clockwise from north, −180 to 180.</summary>
    public static double ComputeBearing(double lat1, double lon1, double lat2, double lon2)
    {
        float dLon = degreeToRadian(lon2 - lon1);
        float phi1 = degreeToRadian(lat1);
        float phi2 = degreeToRadian(lat2);
        float y = MathF.Sin(dLon) * MathF.Cos(phi2);
        float x = MathF.Cos(phi1) * MathF.Sin(phi2) - MathF.Sin(phi1) * MathF.Cos(phi2) * MathF.Cos(dLon);
        return radianToDegree(MathF.Atan2(y, x));
    }

    public static float degreeToRadian(double angle) => (float)(angle * 3.1415927410125732 / 180.0);

    public static float radianToDegree(double angle) => (float)(angle * 57.29577791868205);

    private void Evaluate(string script)
    {
        var view = WebViewPane.Find(Engine, MapWebView.PaneName);
        if (view is null)
        {
            Log("The map page is not open: '" + script + "' not sent.");
            return;
        }
        view.EvaluateJavaScript(script);
    }

    private void Log(string line) => Engine.Log.Write(line);
}
