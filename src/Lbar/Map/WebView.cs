using System.Collections;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;

namespace Lbar.Map;

/// <summary>
/// A general page bridge: makes a web view, logs what its pages send and, after each load, asks the page
/// for its browser identification. It loads nothing by itself.
/// </summary>
public sealed class WebView : Behaviour
{
    public const string PaneName = "BrowserPane";

    public const string IdentificationScript = "World.call('ua=' + navigator.userAgent)";

    public IWebView? browserPane;

    public override void OnCreate() => StartRoutine(StartBridge());

    private IEnumerator StartBridge()
    {
        var pane = WebViewPane.Create(Engine, PaneName);
        browserPane = pane.View;
        if (browserPane is { } view)
        {
            view.MessageReceived += text => Log("CallFromJS[" + MapMessages.ForLog(text) + "]");
            view.ErrorReceived += text => Log("CallOnError[" + text + "]");
            view.LoadFinished += _ =>
            {
                Log("CallOnLoaded[" + view.Url + "]");
                view.EvaluateJavaScript(IdentificationScript);
            };
            view.LoadStarted += url => Log("CallOnStarted[" + url + "]");
            view.SetMargins(5, 300, 5, 100);
            view.Visible = false;
        }
        yield break;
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

    public void Reload()
    {
        var pane = Engine.Find(PaneName);
        if (pane is not null)
        {
            Engine.Destroy(pane);
            browserPane = null;
            return;
        }
        StartRoutine(StartBridge());
    }
}
