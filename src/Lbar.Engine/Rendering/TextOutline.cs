namespace Lbar.Engine.Rendering;

/// <summary>
/// An edge of another colour drawn all round a text's letters, so that the text reads on whatever lies
/// behind it: a camera picture can be white sky or a dark wall from one moment to the next.
/// </summary>
/// <param name="Color">The edge's colour.</param>
/// <param name="Width">How far the edge reaches beyond the letters, as a share of the text's size.</param>
public readonly record struct TextOutline(Color Color, float Width)
{
    /// <summary>
    /// The edge of texts over the camera picture: near-black and wide enough that light letters keep well
    /// over the contrast a reader needs (4.5 : 1, large text 3 : 1) on white as on sky.
    /// </summary>
    public static TextOutline OverPicture { get; } = new(new Color(0.02f, 0.02f, 0.04f, 0.92f), 0.09f);
}
