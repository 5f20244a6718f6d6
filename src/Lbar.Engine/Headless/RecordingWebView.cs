/*
 * Records what is asked of a web view and raises page events only when the send, start or finish
 * methods are called. Loading a url raises nothing by itself, so a test follows it with StartLoad
 * or FinishLoad when the code under test waits for those events.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

public sealed class RecordingWebView(string ownerName) : IWebView
{
    public string OwnerName { get; } = ownerName;
    public List<string> Scripts { get; } = [];
    public List<string> Loads { get; } = [];
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public bool Visible { get; set; }
    public bool Disposed { get; private set; }
    public string Url { get; private set; } = "";

    public event Action<string>? MessageReceived;
    public event Action<string>? ErrorReceived;
    public event Action<int>? LoadFinished;
    public event Action<string>? LoadStarted;

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void Load(string url)
    {
        Url = url;
        Loads.Add(url);
    }

    public void EvaluateJavaScript(string script) => Scripts.Add(script);

    /// <summary>
    /// No history is kept for navigation: both directions answer false even after several loads.
    /// </summary>
    public bool GoBack() => false;

    public bool GoForward() => false;

    /// <summary>
    /// Counts as another load of the current Url: Load("a") then Reload() leaves "a", "a" in Loads.
    /// </summary>
    public void Reload() => Loads.Add(Url);

    /// <summary>
    /// Only sets the flag; the recorded lists stay readable afterwards.
    /// </summary>
    public void Dispose() => Disposed = true;

    /// <summary>The page side: messages, errors and load events as the browser would send them.</summary>
    public void SendMessage(string text) => MessageReceived?.Invoke(text);

    public void SendError(string text) => ErrorReceived?.Invoke(text);

    public void FinishLoad(int status = 200) => LoadFinished?.Invoke(status);

    public void StartLoad(string url) => LoadStarted?.Invoke(url);
}
