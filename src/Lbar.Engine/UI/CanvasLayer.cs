namespace Lbar.Engine.UI;

public enum CanvasLayer
{
    /// <summary>Drawn before the 3D scene: the camera picture.</summary>
    Background,
    /// <summary>Drawn over the 3D scene: the app's screens and panels.</summary>
    Overlay,
}
