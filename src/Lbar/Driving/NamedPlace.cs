namespace Lbar.Driving;

/// <summary>
/// A place a driver can name: its position, and the scene object to aim at when it is active (a marker's
/// character) with the height above that object's origin to aim at (its focus point).
/// </summary>
public sealed record NamedPlace(string Id, double Latitude, double Longitude, string? FocusObject, float FocusHeight = 0f);
