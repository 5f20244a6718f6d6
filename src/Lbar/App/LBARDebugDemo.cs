using System.Collections;
using Lbar.Engine.Objects;
using Lbar.Engine.UI;

namespace Lbar.App;

/// <summary>
/// The demo scene's variant of the setup tool: two layer switches, for the map layer ("ARMap") and the
/// demo objects ("LBARDemoObjects", hidden at first). It never looks up a panel nor fills the dropdown,
/// so the demo scene keeps an ordinary <see cref="LBARDebug"/> on "SetupManager" for the panel itself.
/// </summary>
public sealed class LBARDebugDemo : LBARDebug
{
    public SceneObject? arMap;
    public SceneObject? lbarDemoObjects;

    protected override IEnumerator Setup()
    {
        arMap = Engine.Find("ARMap");
        lbarDemoObjects = Engine.Find("LBARDemoObjects");
        lbarDemoObjects?.SetActive(false);
        toolbarPanel = Engine.Find("ToolbarPanel");
        validationStatusText = Engine.Find("ValidationStatusText")?.GetComponent<Text>();
        yield break;
    }

    protected override void UpdateDropdown()
    {
    }

    public void ToggleNavLayer() => arMap?.SetActive(!arMap.ActiveSelf);

    public void ToggleLBARLayer() => lbarDemoObjects?.SetActive(!lbarDemoObjects.ActiveSelf);
}
