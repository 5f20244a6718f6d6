namespace Lbar.Desktop.Tools;

public enum DirectorItemKind
{
    /// <summary>An object of the active scene pinned by its placement record.</summary>
    Anchored,

    /// <summary>An entry of the marker list.</summary>
    Marker,
}
