namespace Lbar.Desktop.Phone;

/// <summary>
/// One orientation reading as the browser gives it (degrees, the intrinsic Z-X'-Y'' angles of the device
/// against the earth's east-north-up frame); <paramref name="Absolute"/> when alpha is referenced to north
/// rather than to wherever the device pointed when the page started.
/// </summary>
public sealed record PhoneOrientation(double Alpha, double Beta, double Gamma, bool Absolute);
