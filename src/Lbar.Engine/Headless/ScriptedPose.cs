using System.Numerics;
using Lbar.Engine.Driving;

namespace Lbar.Engine.Headless;

/// <summary>The scripted location and attitude as one device a driver walks and turns.</summary>
public sealed class ScriptedPose(ScriptedLocation location, ScriptedAttitude attitude) : IDrivenDevice
{
    public (double Latitude, double Longitude) Position => (location.Latitude, location.Longitude);

    public string? WhyFixed => null;

    public void MoveTo(double latitude, double longitude) => location.Set(latitude, longitude);

    public Quaternion Attitude
    {
        get => attitude.Attitude;
        set => attitude.Attitude = value;
    }
}
