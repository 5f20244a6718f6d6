namespace Lbar.Engine.UI;

public enum ImageFit
{
    /// <summary>Stretched over the rectangle.</summary>
    Stretch,
    /// <summary>Whole picture inside the rectangle, keeping its shape.</summary>
    PreserveAspect,
}
