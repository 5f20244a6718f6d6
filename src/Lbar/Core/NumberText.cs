using System.Globalization;

namespace Lbar.Core;

/// <summary>
/// How numbers become text. Shown numbers follow the device's culture in the general format with the
/// digits of their width (15 for 64-bit, 7 for 32-bit), so users see "-38.1468196896385", not the
/// round-trip form; numbers handed to the map page's script always use "." whatever the culture.
/// </summary>
public static class NumberText
{
    public static string Show(double value) => value.ToString("G15", CultureInfo.CurrentCulture);

    public static string Show(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary>A 64-bit value for a script call: invariant, every digit needed to read it back.</summary>
    public static string ForScript(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A 32-bit value for a script call: invariant, every digit needed to read it back.</summary>
    public static string ForScript(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A number the user typed: the device's culture, every number style allowed; false when it is no number.</summary>
    public static bool TryParseTyped(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Any, CultureInfo.CurrentCulture, out value);

    /// <summary>A 32-bit number the user typed, read like <see cref="TryParseTyped(string?, out double)"/>.</summary>
    public static bool TryParseTyped(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Any, CultureInfo.CurrentCulture, out value);
}
