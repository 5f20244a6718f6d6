using Lbar.Desktop.WebView;

namespace Lbar.Desktop.Tests.WebView;

public sealed class WebViewGeometryTests
{
    [Theory]
    // The map's margins on a 540 × 960 window: half of 300 on every side.
    [InlineData(300, 300, 300, 300, 540, 960, 150, 150, 240, 660)]
    // The general bridge's margins on the reference screen itself.
    [InlineData(5, 300, 5, 100, 1080, 1920, 5, 300, 1070, 1520)]
    // Margins wider than the window shrink in proportion and leave at least a pixel.
    [InlineData(1000, 0, 1000, 0, 540, 960, 270, 0, 1, 960)]
    [InlineData(2000, 2000, 0, 0, 100, 100, 99, 99, 1, 1)]
    // Negative margins count as none.
    [InlineData(-50, -50, -50, -50, 540, 960, 0, 0, 540, 960)]
    // A window of no size still gives a pixel.
    [InlineData(10, 10, 10, 10, 0, 0, 0, 0, 1, 1)]
    public void Margins_scale_from_the_reference_screen_and_keep_a_positive_size(
        int l, int t, int r, int b, int ww, int wh, int x, int y, int w, int h)
    {
        var rect = ViewRectangle.FromMargins(l, t, r, b, ww, wh);
        Assert.Equal(new ViewRectangle(x, y, w, h), rect);
        Assert.True(rect.X + rect.Width <= Math.Max(1, ww) && rect.Y + rect.Height <= Math.Max(1, wh));
    }

    [Theory]
    [InlineData("http://127.0.0.1:40123/QuorralRoot/maps/_permanent_data_/8/?positioningMode=test", true)]
    [InlineData("http://127.0.0.1:40123/api/route?from=1,2&to=x", true)]
    [InlineData("HTTP://127.0.0.1:40123/x", true)]
    [InlineData("data:image/png;base64,iVBORw0KGgo=", true)]
    [InlineData("about:blank", true)]
    [InlineData("http://127.0.0.1:40124/", false)]
    [InlineData("https://127.0.0.1:40123/", false)]
    [InlineData("http://localhost:40123/", false)]
    [InlineData("http://127.0.0.1:40123@evil.example/", false)]
    [InlineData("https://tiles.example.org/1/2/3.png", false)]
    [InlineData("ws://127.0.0.1:40123/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///tmp/lbar-private/page.html", true)]
    [InlineData("file:///tmp/lbar-private/sub/page.js", true)]
    [InlineData("file:///tmp/lbar-private/../etc/passwd", false)]
    [InlineData("file:///tmp/lbar-private-other/page.html", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void Pages_reach_the_map_server_inline_data_and_the_private_folder_only(string url, bool allowed)
    {
        var policy = new RequestPolicy(["http://127.0.0.1:40123/"], ["/tmp/lbar-private"]);
        Assert.Equal(allowed, policy.Allows(url));
    }

    [Fact]
    public void The_browser_is_found_by_setting_then_variable_then_path()
    {
        var folder = Directory.CreateTempSubdirectory("lbar-locator-");
        try
        {
            var onPath = Path.Combine(folder.FullName, "chromium");
            var chosen = Path.Combine(folder.FullName, "my-chromium");
            File.WriteAllText(onPath, "");
            File.WriteAllText(chosen, "");
            Assert.Equal(onPath, ChromiumLocator.Find(null, null, "/nonexistent:" + folder.FullName));
            Assert.Equal(chosen, ChromiumLocator.Find(null, chosen, folder.FullName));
            Assert.Equal(chosen, ChromiumLocator.Find(chosen, "/nonexistent/other", folder.FullName));
            // A browser named on purpose that is not there is reported, not replaced by another one.
            Assert.Null(ChromiumLocator.Find("/nonexistent/chromium", null, folder.FullName));
            Assert.Null(ChromiumLocator.Find(null, null, "/nonexistent"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_sandbox_is_left_on_except_for_root_and_every_run_gets_a_fresh_profile()
    {
        var user = ChromiumLocator.Arguments("/tmp/p1", asRoot: false);
        var root = ChromiumLocator.Arguments("/tmp/p2", asRoot: true);
        Assert.DoesNotContain("--no-sandbox", user);
        Assert.Contains("--no-sandbox", root);
        Assert.Contains("--user-data-dir=/tmp/p1", user);
        foreach (var flag in new[] { "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync" })
        {
            Assert.Contains(flag, user);
        }
        Assert.DoesNotContain(user, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        Assert.Equal(Environment.UserName == "root", ChromiumLocator.RunningAsRoot());
    }
}
