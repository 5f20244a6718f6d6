namespace Lbar.Desktop.Scenarios;

/// <summary>A place a scenario can name: its position and the scene object to aim at, if any.</summary>
public sealed record ScenarioPlace(string Id, double Latitude, double Longitude, string? FocusObject);
