namespace Lbar.Desktop.WebView;

/// <summary>The browser cannot be had: not installed, not startable, or gone.</summary>
public sealed class WebViewUnavailableException : Exception
{
    public WebViewUnavailableException()
    {
    }

    public WebViewUnavailableException(string message) : base(message)
    {
    }

    public WebViewUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>False when trying again cannot help, such as when there is no browser to start.</summary>
    public bool CanRetry { get; init; } = true;
}
