using System.Text.Json;
using Lbar.Desktop.Location;

namespace Lbar.Desktop.Phone;

/// <summary>
/// One message of the sensor page, read strictly: a JSON object with a "type" and that type's numbers,
/// each finite and in its range. Anything else is <see cref="PhoneMessageKind.Unreadable"/>, never an exception.
/// </summary>
public sealed record PhoneMessage(PhoneMessageKind Kind)
{
    /// <summary>The longest problem text the page may send; the window shows it, so it is kept short.</summary>
    public const int MaxProblemLength = 120;

    public static readonly PhoneMessage Unreadable = new(PhoneMessageKind.Unreadable);

    private static readonly PhoneMessage AliveMessage = new(PhoneMessageKind.Alive);

    public string? Token { get; init; }

    public LocationFix? Fix { get; init; }

    public PhoneOrientation? Orientation { get; init; }

    public string? Problem { get; init; }

    public static PhoneMessage Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 2 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return Unreadable;
            return type.GetString() switch
            {
                "hello" => root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String
                    ? new PhoneMessage(PhoneMessageKind.Hello) { Token = token.GetString() }
                    : Unreadable,
                "alive" => AliveMessage,
                "position" => ReadPosition(root),
                "orientation" => ReadOrientation(root),
                "problem" => root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String
                    ? new PhoneMessage(PhoneMessageKind.Problem) { Problem = Printable(text.GetString() ?? "") }
                    : Unreadable,
                _ => Unreadable,
            };
        }
        catch (JsonException)
        {
            return Unreadable;
        }
    }

    private static PhoneMessage ReadPosition(JsonElement root)
    {
        if (Number(root, "lat") is not { } lat || lat is < -90 or > 90) return Unreadable;
        if (Number(root, "lon") is not { } lon || lon is < -180 or > 180) return Unreadable;
        // A latitude of exactly 0 is the app's "no fix"; a phone never reports one that exact, but if it does, it is not a fix.
        if (lat == 0) return Unreadable;
        double accuracy = 0;
        if (root.TryGetProperty("accuracy", out var a) && a.ValueKind != JsonValueKind.Null)
        {
            if (Number(root, "accuracy") is not { } given || given < 0) return Unreadable;
            accuracy = given;
        }
        return new PhoneMessage(PhoneMessageKind.Position) { Fix = new LocationFix(lat, lon, accuracy) };
    }

    private static PhoneMessage ReadOrientation(JsonElement root)
    {
        if (Number(root, "beta") is not { } beta || beta is < -180 or > 180) return Unreadable;
        if (Number(root, "gamma") is not { } gamma || gamma is < -90 or > 90) return Unreadable;
        bool absolute = root.TryGetProperty("absolute", out var abs) && abs.ValueKind == JsonValueKind.True;
        double alpha;
        // Safari gives no absolute alpha but a compass heading, clockwise from north where alpha turns the other way.
        if (root.TryGetProperty("heading", out var h) && h.ValueKind != JsonValueKind.Null)
        {
            if (Number(root, "heading") is not { } heading || heading is < 0 or > 360) return Unreadable;
            alpha = (360 - heading) % 360;
            absolute = true;
        }
        else
        {
            if (Number(root, "alpha") is not { } given || given is < 0 or > 360) return Unreadable;
            alpha = given;
        }
        return new PhoneMessage(PhoneMessageKind.Orientation) { Orientation = new PhoneOrientation(alpha, beta, gamma, absolute) };
    }

    private static double? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? d : null;

    private static string Printable(string text)
    {
        var kept = new string(text.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Take(MaxProblemLength).ToArray());
        return kept.Trim();
    }
}
