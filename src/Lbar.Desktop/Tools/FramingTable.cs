using Lbar.Game;

namespace Lbar.Desktop.Tools;

/// <summary>The photo button's framing table, as the heatmap reads it: an aim's angle to the focus point as a rating out of 10.</summary>
public static class FramingTable
{
    /// <summary>A photo with a rating above this marks the marker visited.</summary>
    public const int SuccessAbove = 2;

    public static int Rate(float angle) => PhotoAim.Frame(angle, showExtraDetails: false).Rating;
}
