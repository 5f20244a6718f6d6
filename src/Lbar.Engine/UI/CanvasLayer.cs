namespace Lbar.Engine.UI;

public enum CanvasLayer
{
    /// <summary>Drawn before the 3D scene: the camera picture.</summary>
    Background,
    /// <summary>Drawn over the 3D scene: the app's screens and panels.</summary>
    Overlay,
    /// <summary>
    /// Drawn over everything else and kept out of the picture a photo captures: what the app tells the
    /// player about itself (a store it could not read) belongs to no photo of the venue.
    /// </summary>
    Message,
}
