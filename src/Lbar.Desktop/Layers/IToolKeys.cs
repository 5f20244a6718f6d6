using Lbar.Engine.Input;

namespace Lbar.Desktop.Layers;

/// <summary>A host layer with its own keys; the window offers it the frame's keys with its own F1/F3/F12.</summary>
internal interface IToolKeys
{
    void HandleKeys(InputState input);
}
