namespace Lbar.Desktop.Device;

/// <summary>
/// A tree, bush or bench of the simulated venue where the planting put it: its place, its height in metres,
/// the bearing it is turned to (degrees; a bench's seat faces that way) and a shade number that picks its
/// colours.
/// </summary>
public sealed record VenueProp(VenuePropKind Kind, double Latitude, double Longitude, float Height, float Turn, int Shade);
