namespace Lbar.Engine.Platform;

/// <summary>The high-precision location provider. Reads 0, 0 until it has been started and has a fix.</summary>
public interface ILocationProvider
{
    bool IsStarted { get; }
    void Start();
    double Latitude { get; }
    double Longitude { get; }
    /// <summary>Horizontal accuracy in metres of the current fix; 0 when unknown.</summary>
    double Accuracy { get; }
    /// <summary>A short human name of the source for status displays ("simulated", "gpsd 127.0.0.1:2947").</summary>
    string SourceName { get; }

    /// <summary>
    /// Why there is no current fix, in a few words a player can act on ("gpsd at 127.0.0.1:2947 refuses the
    /// connection", "location permission refused"); null while the provider has a current fix.
    /// </summary>
    string? WaitReason { get; }
}
