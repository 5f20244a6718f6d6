namespace Lbar.Core;

/// <summary>
/// The one rule by which markers and the guiding path write a distance: whole metres with "m", or
/// kilometres to one decimal with "km" once that rounds to more than 1 km.
/// </summary>
public static class DistanceText
{
    public static string FromMetres(float metres)
    {
        // Kept in 32-bit arithmetic on purpose: 1050 m must land on 10.5 and round to even (1 km, not above 1).
        float tenths = metres * 10f / 1000f;
        float kilometres = MathF.Round(tenths, MidpointRounding.ToEven) / 10f;
        if (kilometres > 1f) return NumberText.Show(kilometres) + "km";
        // Adding 0 turns a rounded -0 into 0, so a tiny negative reading never shows as "-0m".
        return NumberText.Show(MathF.Round(metres, MidpointRounding.ToEven) + 0f) + "m";
    }
}
