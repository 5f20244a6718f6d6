using Lbar.Engine.Objects;

namespace Lbar.Engine.Rendering;

/// <summary>
/// A sun shining along its object's forward (+z), and the ambient light that comes from everywhere.
/// Lit surfaces take ambient + intensity × cos(angle to the sun) of their colour. A scene without one is
/// lit by the host's own sun.
/// </summary>
public sealed class DirectionalLight : Component
{
    public bool Enabled { get; set; } = true;

    public float Intensity { get; set; } = 1f;

    public float Ambient { get; set; } = 0.4f;
}
