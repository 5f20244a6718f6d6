namespace Lbar.Desktop.Composition;

/// <summary>The location source asked for: the kind, the start or fixed position, and the text as given.</summary>
public sealed record LocationChoice(LocationKind Kind, double Latitude, double Longitude, string Text);
