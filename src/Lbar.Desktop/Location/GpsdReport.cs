/*
 * Sorts one line of gpsd output into a kind, attaching a position only to the Fix kind. Parse
 * narrows from JSON object to class, then mode, then coordinates, and the first test that fails
 * decides the kind. No state is kept between lines.
 */
using System.Text.Json;
using Lbar.Engine.Files;

namespace Lbar.Desktop.Location;

/// <summary>One line of gpsd's JSON stream, as far as a location provider cares about it.</summary>
public sealed record GpsdReport(GpsdReportKind Kind, int Mode = 0, LocationFix? Fix = null)
{
    public static GpsdReport Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String)
            {
                return new GpsdReport(GpsdReportKind.Unreadable);
            }
            if (cls.GetString() == "DEVICES")
            {
                // A missing or non-array device list proves nothing about receivers, so it ends as
                // Other.
                bool none = root.TryGetProperty("devices", out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() == 0;
                return new GpsdReport(none ? GpsdReportKind.NoDevices : GpsdReportKind.Other);
            }
            if (cls.GetString() != "TPV") return new GpsdReport(GpsdReportKind.Other);
            // A missing, non-numeric or fractional mode becomes 0 and so ends as NoFix.
            int mode = root.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int mv) ? mv : 0;
            if (mode is not (2 or 3)) return new GpsdReport(GpsdReportKind.NoFix, mode);
            // The bounds are inclusive: latitude 90 passes, 90.1 gives BadPosition.
            if (!TryNumber(root, "lat", out double lat) || !TryNumber(root, "lon", out double lon)
                || lat is < -90 or > 90 || lon is < -180 or > 180)
            {
                return new GpsdReport(GpsdReportKind.BadPosition, mode);
            }
            // A missing or negative error estimate becomes 0 and does not cost the fix its
            // position.
            double eph = TryNumber(root, "eph", out double e) && e >= 0 ? e : 0;
            return new GpsdReport(GpsdReportKind.Fix, mode, new LocationFix(lat, lon, eph));
        }
        catch (Exception e) when (JsonInput.IsBadText(e))
        {
            // InvalidOperationException: a name or text escaping half a surrogate pair parses, but cannot be read.
            return new GpsdReport(GpsdReportKind.Unreadable);
        }
    }

    private static bool TryNumber(JsonElement root, string name, out double value)
    {
        value = 0;
        // A number such as 1e999 can parse to infinity, which the finite check turns into failure.
        return root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out value) && double.IsFinite(value);
    }
}
