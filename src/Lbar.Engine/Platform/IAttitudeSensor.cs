using System.Numerics;

namespace Lbar.Engine.Platform;

/// <summary>
/// The attitude sensor: a quaternion in the sensor's right-handed earth frame referenced to magnetic
/// north (x east, y north, z up; identity = device flat, screen up, top edge pointing north).
/// </summary>
public interface IAttitudeSensor
{
    bool Enabled { get; set; }
    Quaternion Attitude { get; }
}
