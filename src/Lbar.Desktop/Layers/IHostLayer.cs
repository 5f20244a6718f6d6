
namespace Lbar.Desktop.Layers;

/// <summary>
/// Something the window host draws over the app's overlay canvas and that may take the mouse and keys
/// first (the web view's picture, the permission prompt, the share sheet, a notice). It lies on the device
/// screen, in the screen's pixels; the host's tools are <see cref="IToolLayer"/>s beside it. Layers are
/// drawn in the order they were added and asked for input in the reverse order.
/// </summary>
public interface IHostLayer
{
    /// <summary>Draws with Raylib into the current frame; the size of the device screen (or of a tool's panel) in pixels.</summary>
    void Draw(int windowWidth, int windowHeight);

    /// <summary>
    /// Offered the raw window input of this frame (mouse in the screen's or the panel's pixels, top-left origin) before the app sees it.
    /// Returns true when the layer used it, so the app does not also get it.
    /// </summary>
    bool HandleInput(HostInput input);

    /// <summary>Whether the layer is drawn into photos taken by the app (prompts and sheets are not).</summary>
    bool PartOfAppPicture { get; }
}
