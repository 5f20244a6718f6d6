using System.Numerics;

namespace Lbar.Desktop.Host;

/// <summary>
/// Who hears the window's pointer first, frame by frame: the host's tools everywhere while they lie over
/// the window, in their panel while they stand beside the phone's screen. A press keeps going to where it
/// began until it is let go, so a drag on the screen that strays into the panel is still the app's, and
/// one begun on a tool stays the tool's.
/// </summary>
public sealed class PointerRoute
{
    private bool? pressOnTools;

    /// <summary>Whether the tools are offered this frame's pointer at this window point.</summary>
    public bool ToTools(DeviceScreen screen, Vector2 window, bool pressed, bool down)
    {
        bool offered = true;
        if (screen.HasSidePanels)
        {
            var panel = screen.ToolPanel;
            bool inPanel = window.X >= panel.X && window.Y >= panel.Y && window.X < panel.Right && window.Y < panel.Bottom;
            if (pressed) pressOnTools = inPanel;
            offered = pressOnTools ?? inPanel;
        }
        if (!down) pressOnTools = null;
        return offered;
    }
}
