namespace Lbar.Engine.Platform;

public interface IWebViewFactory
{
    /// <summary>Creates a web view owned by the named scene object; it closes when disposed.</summary>
    IWebView Create(string ownerName);
}
