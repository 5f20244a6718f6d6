namespace Lbar.Desktop.Phone;

public enum PhoneConnection
{
    /// <summary>No phone has paired yet this run.</summary>
    Waiting,
    /// <summary>A paired phone's page is connected.</summary>
    Connected,
    /// <summary>The paired phone's connection ended; its last readings are kept.</summary>
    Lost,
}
