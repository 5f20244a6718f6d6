using Lbar.Engine.Input;

namespace Lbar.Desktop.Host;

/// <summary>
/// Something the window host draws over the app's overlay canvas and that may take the mouse and keys
/// first (the web view's picture, the permission prompt, the share sheet, help and statistics).
/// Layers are drawn in the order they were added and asked for input in the reverse order.
/// </summary>
public interface IHostLayer
{
    /// <summary>Draws with Raylib into the current frame; window size in pixels.</summary>
    void Draw(int windowWidth, int windowHeight);

    /// <summary>
    /// Offered the raw window input of this frame (mouse in window pixels, top-left origin) before the app sees it.
    /// Returns true when the layer used it, so the app does not also get it.
    /// </summary>
    bool HandleInput(HostInput input);

    /// <summary>Whether the layer is drawn into photos taken by the app (prompts and sheets are not).</summary>
    bool PartOfAppPicture { get; }
}
