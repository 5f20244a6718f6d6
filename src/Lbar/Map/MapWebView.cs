using Lbar.Core;
using System.Collections;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;
using Lbar.Engine.Routines;

namespace Lbar.Map;

/// <summary>
/// The map page's bridge: makes the web view, loads the map page, hands every page message to the map
/// manager on "ARMap" and tells it once the page has loaded.
/// </summary>
public sealed class MapWebView : Behaviour
{
    public const string PaneName = "MapBrowserPane";

    private static readonly Wait LoadPoll = Wait.Seconds(0.2);

    public IWebView? browserPane;

    /// <summary>Set by the first loaded callback and never cleared, so a re-made view tells the manager at once.</summary>
    public bool loaded;

    /// <summary>The page loaded at start; the map page unless the scene gives another.</summary>
    public string? pageAddress;

    private SceneObject? arMap;
    private Routine? starting;

    // Whether this view's page has been reported loaded to the manager; a later load is a page that has
    // forgotten what it answered (a reload, or a browser that started again).
    private bool told;

    public override void OnCreate() => starting = StartRoutine(StartBridge());

    private IEnumerator StartBridge()
    {
        arMap = Engine.Find("ARMap");
        told = false;
        var pane = WebViewPane.Create(Engine, PaneName);
        browserPane = pane.View;
        if (browserPane is { } view)
        {
            view.MessageReceived += OnMessage;
            view.ErrorReceived += text => Log("CallOnError[" + text + "]");
            view.LoadFinished += _ =>
            {
                loaded = true;
                Log("CallOnLoaded[" + view.Url + "]");
                if (told && ReferenceEquals(view, browserPane)) TellLoaded();
            };
            view.LoadStarted += url => Log("CallOnStarted[" + url + "]");
            view.SetMargins(300, 300, 300, 300);
            view.Visible = false;
        }
        StartRoutine(loadURL(pageAddress ?? LBARGlobalSettings.Of(Engine).Map.MapPageAddress));
        while (!loaded) yield return LoadPoll;
        told = true;
        TellLoaded();
    }

    private void TellLoaded()
    {
        if (arMap is { IsDestroyed: false }) arMap.SendMessage("ProcessMapWebViewLoaded");
    }

    private void OnMessage(string text)
    {
        if (arMap is { IsDestroyed: false }) arMap.SendMessage("ProcessMapWebViewMessage", text);
        Log("CallFromJS[" + MapMessages.ForLog(text) + "]");
    }

    // Callbacks may still arrive while the scene is being torn down; the log is then out of reach.
    private void Log(string line) => World?.Log.Write(line);

    public IEnumerator loadURL(string Url) => PageLoader.Load(() => browserPane, Engine.Platform, Url);

    public void ShowWebView()
    {
        if (browserPane is not null) browserPane.Visible = true;
    }

    public void HideWebView()
    {
        if (browserPane is not null) browserPane.Visible = false;
    }

    public void GoBack() => browserPane?.GoBack();

    public void GoForward() => browserPane?.GoForward();

    /// <summary>A first call closes the web view; the next one makes a fresh view and loads the map page again.</summary>
    public void Reload()
    {
        var pane = Engine.Find(PaneName);
        if (pane is not null)
        {
            Engine.Destroy(pane);
            browserPane = null;
            return;
        }
        // One start routine at a time, so the manager is told once per fresh view.
        StopRoutine(starting);
        starting = StartRoutine(StartBridge());
    }

    /// <summary>For the scene's reload control: a fresh view with the map page loaded again, in one step.</summary>
    public void ReloadMapView()
    {
        if (Engine.Find(PaneName) is not null) Reload();
        Reload();
    }
}
