using Lbar.Engine.Platform;

namespace Lbar.Engine.Headless;

/// <summary>A location provider a test moves by hand. Reads 0, 0 until started and given a fix.</summary>
public sealed class ScriptedLocation : ILocationProvider
{
    private double lat;
    private double lon;

    public bool IsStarted { get; private set; }

    /// <summary>Whether the fix shows before <see cref="Start"/> is called (a provider that is already running).</summary>
    public bool ReportsBeforeStart { get; set; }

    public int StartCalls { get; private set; }

    public void Start()
    {
        IsStarted = true;
        StartCalls++;
    }

    public double Latitude => IsStarted || ReportsBeforeStart ? lat : 0;

    public double Longitude => IsStarted || ReportsBeforeStart ? lon : 0;

    public double Accuracy { get; set; } = 3;

    public string SourceName => "scripted";

    /// <summary>What the test says the provider is waiting for; without one, a provider with no fix says it waits for one.</summary>
    public string? Reason { get; set; }

    public string? WaitReason => Latitude != 0 ? null : Reason ?? "waiting for the first fix";

    public void Set(double latitude, double longitude)
    {
        lat = latitude;
        lon = longitude;
    }
}
