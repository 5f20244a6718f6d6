using System.Numerics;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Layers;

/// <summary>The window's input of one frame as the host read it: window pixels, top-left origin.</summary>
public sealed class HostInput
{
    public Vector2 Mouse { get; set; }
    public bool LeftDown { get; set; }
    public bool LeftPressed { get; set; }
    public bool LeftReleased { get; set; }
    public bool RightDown { get; set; }
    public float Wheel { get; set; }
    public List<Key> KeysPressed { get; } = [];
    public string Typed { get; set; } = "";
}
