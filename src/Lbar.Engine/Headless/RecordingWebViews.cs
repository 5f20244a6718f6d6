using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>Web views that record what the app asks of them; a test plays the page's side.</summary>
public sealed class RecordingWebViews : IWebViewFactory
{
    public List<RecordingWebView> Created { get; } = [];

    public IWebView Create(string ownerName)
    {
        var v = new RecordingWebView(ownerName);
        Created.Add(v);
        return v;
    }
}
