using System.Globalization;

namespace Lbar.Desktop.Scenarios;

/// <summary>The words after a verb, with the checks its steps share.</summary>
internal sealed class ScenarioArguments(ScenarioVerb verb, IReadOnlyList<string> words)
{
    public int Count => words.Count;

    public string this[int index] => words[index];

    /// <summary>The words from one on, as the text they spell (one blank between).</summary>
    public string From(int index) => string.Join(' ', words.Skip(index));

    /// <summary>The line fails with the reason.</summary>
    public BrokenStep Fail(string reason) => new(verb, reason);

    public static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v);

    public static double Number(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public bool IsPositive(int index) => IsNumber(words[index]) && Number(words[index]) > 0;

    /// <summary>Why two words are no latitude and longitude, or null when they are.</summary>
    public string? LatLonProblem(int index)
    {
        string lat = words[index], lon = words[index + 1];
        if (!IsNumber(lat) || !IsNumber(lon)) return $"expected a latitude and a longitude in degrees, not \"{lat} {lon}\"";
        if (Math.Abs(Number(lat)) > 90) return $"latitude {lat} is outside -90 to 90";
        if (Math.Abs(Number(lon)) > 180) return $"longitude {lon} is outside -180 to 180";
        return null;
    }
}
