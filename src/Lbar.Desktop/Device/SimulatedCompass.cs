using Lbar.Engine.Platform;

namespace Lbar.Desktop.Device;

/// <summary>The compass of the simulated device: the heading the attitude sensor is turned to.</summary>
public sealed class SimulatedCompass(SimulatedAttitude attitude) : ICompass
{
    public bool Enabled { get; set; }

    public float MagneticHeading => attitude.MagneticHeading;
}
