namespace Lbar.Desktop.Phone;

public enum PhoneMessageKind
{
    /// <summary>Not JSON, not an object, an unknown type, or values out of range.</summary>
    Unreadable,
    /// <summary>The first message: the pairing token.</summary>
    Hello,
    /// <summary>A geolocation fix.</summary>
    Position,
    /// <summary>A device orientation reading.</summary>
    Orientation,
    /// <summary>Nothing new, only that the page is still there (sent every few seconds while the phone is still).</summary>
    Alive,
    /// <summary>The page could not get a sensor (a refused permission, no sensor); its words for the window.</summary>
    Problem,
}
