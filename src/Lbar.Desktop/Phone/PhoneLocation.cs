using Lbar.Engine.Platform;

namespace Lbar.Desktop.Phone;

/// <summary>The paired phone's fixes as the device's location provider; the last fix stays when the connection goes.</summary>
public sealed class PhoneLocation(PhoneLink link) : ILocationProvider
{
    public bool IsStarted { get; private set; }

    public void Start() => IsStarted = true;

    public double Latitude => link.Fix?.Latitude ?? 0;

    public double Longitude => link.Fix?.Longitude ?? 0;

    public double Accuracy => link.Fix?.Accuracy ?? 0;

    public string SourceName => link.Address is { } address ? $"phone {address.Authority}" : "phone";

    public string? WaitReason
    {
        get
        {
            if (link.Fix is not null) return null;
            return link.Connection switch
            {
                // Short: the window's note is one line.
                PhoneConnection.Waiting => "pair the phone (F10 shows its code)",
                PhoneConnection.Lost => "the phone's connection was lost",
                _ => link.Problem is { } problem ? "the phone says " + problem : "waiting for the phone's first position",
            };
        }
    }
}
