using Lbar.Desktop.WebView;

namespace Lbar.Desktop.Tests.WebView;

/// <summary>A test against the real browser; skipped, with the reason, on a machine without Chromium.</summary>
public sealed class WebViewChromiumFactAttribute : FactAttribute
{
    public WebViewChromiumFactAttribute()
    {
        if (ChromiumLocator.Find(null) is null)
        {
            Skip = "Chromium is not installed here (apt-get install chromium, or set LBAR_CHROMIUM to its path)";
        }
    }
}
