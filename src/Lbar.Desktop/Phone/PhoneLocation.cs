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
                PhoneConnection.Waiting => "pair the phone: scan the code in the window with it (F9 shows the code)",
                PhoneConnection.Lost => "the phone's connection was lost; waiting for it to come back",
                _ => link.Problem is { } problem ? "the phone says: " + problem : "the phone is connected; waiting for its first position (allow location on the phone)",
            };
        }
    }
}
