namespace Lbar.Desktop.Layers;

/// <summary>
/// A layer of the host's own tools (director view, dials, timeline): drawn in the tool panel beside the
/// device screen, or over the whole window when there is no room beside it, never on the phone's screen
/// or in its pictures. Its size and the pointer it is offered are the panel's, from the panel's top left.
/// </summary>
public interface IToolLayer : IHostLayer
{
}
