using Lbar.Engine;
using Lbar.Engine.Objects;
using Lbar.Engine.Platform;

namespace Lbar.Map;

/// <summary>Holds a web view on its scene object; destroying the object closes the view.</summary>
public sealed class WebViewPane : Behaviour
{
    public IWebView? View { get; private set; }

    /// <summary>Makes a root scene object of that name carrying a new web view.</summary>
    public static WebViewPane Create(World world, string objectName)
    {
        var scene = world.ActiveScene ?? throw new InvalidOperationException("A web view needs an open scene to live in.");
        var holder = scene.CreateObject(objectName);
        var pane = holder.AddComponent<WebViewPane>();
        pane.View = world.Platform.WebViews.Create(objectName);
        return pane;
    }

    /// <summary>The web view on the active scene object of that name, if there is one.</summary>
    public static IWebView? Find(World world, string objectName) =>
        world.Find(objectName)?.GetComponent<WebViewPane>()?.View;

    public override void OnDestroyed() => Close();

    private void Close()
    {
        View?.Dispose();
        View = null;
    }
}
