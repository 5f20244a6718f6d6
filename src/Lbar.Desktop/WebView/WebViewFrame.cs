namespace Lbar.Desktop.WebView;

/// <summary>One decoded picture of a page: RGBA rows from the top.</summary>
internal sealed record WebViewFrame(byte[] Rgba, int Width, int Height, long Serial);
