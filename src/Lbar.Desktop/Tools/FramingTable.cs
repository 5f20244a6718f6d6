namespace Lbar.Desktop.Tools;

/// <summary>
/// The photo button's framing table: the angle between the camera's aim and the character's focus point
/// turned into a rating out of 10. Kept here as the same table the game scores with, so the heatmap can
/// rate spots without a running game.
/// </summary>
public static class FramingTable
{
    /// <summary>A photo with a rating above this marks the marker visited.</summary>
    public const int SuccessAbove = 2;

    public static int Rate(float angle) => angle switch
    {
        < 4f => 10,
        < 7f => 9,
        < 11f => 8,
        < 15f => 7,
        < 20f => 6,
        < 25f => 5,
        < 30f => 4,
        _ => 0,
    };
}
