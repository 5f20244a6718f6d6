namespace Lbar.Desktop.Rendering;

/// <summary>Which faces a draw leaves out, in GL's terms (counter-clockwise on the screen is the front).</summary>
internal enum Faces
{
    None,
    Front,
    Back,
}
