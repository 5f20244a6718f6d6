namespace Lbar.Engine.Platform;

public interface ICompass
{
    bool Enabled { get; set; }
    /// <summary>Magnetic heading in degrees clockwise from magnetic north.</summary>
    float MagneticHeading { get; }
}
