namespace Lbar.Engine.Platform;

/// <summary>An embedded web view with a script bridge. Callbacks arrive on the main thread between frames.</summary>
public interface IWebView : IDisposable
{
    event Action<string>? MessageReceived;
    event Action<string>? ErrorReceived;
    event Action<int>? LoadFinished;
    event Action<string>? LoadStarted;
    /// <summary>Margins in screen pixels of the reference screen: left, top, right, bottom.</summary>
    void SetMargins(int left, int top, int right, int bottom);
    bool Visible { get; set; }
    void Load(string url);
    void EvaluateJavaScript(string script);
    bool GoBack();
    bool GoForward();
    void Reload();
    string Url { get; }
}
