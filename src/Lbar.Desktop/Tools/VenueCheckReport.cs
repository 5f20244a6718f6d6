/*
 * Turns a finished VenueCheckResult into the plain text that VenueCheckCommand prints. Nothing is
 * measured here: Describe reads the result's distances, ratings and walk, and words them section
 * by section into one StringBuilder, with the verdict last. The ghost and point of interest
 * sections collect rows of strings first, because Table needs all of them to size its columns. The
 * command's exit code comes from the result's Passed, not from this text, so rewording a line
 * cannot change it.
 */
using System.Globalization;
using System.Text;

namespace Lbar.Desktop.Tools;

/// <summary>The venue check as a readable report: tables of the ghosts and points of interest, then what to mend.</summary>
public static class VenueCheckReport
{
    public static string Describe(VenueCheckResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var o = new StringBuilder();
        // Passed to the numeric formatting so that decimals keep a point whatever the machine's
        // regional settings.
        var inv = CultureInfo.InvariantCulture;
        o.AppendLine(inv, $"Venue check of {r.Venue}{(r.Folder.Length > 0 && r.Folder != r.Venue ? $" ({r.Folder})" : "")}");
        o.AppendLine(inv, $"Map: {r.MapSource}: {r.PathCount} paths ({r.PathSegments.Count} segments), {r.Areas.Count} areas, {r.Pois.Count} points of interest");
        o.AppendLine(inv, $"Rules: a ghost comes into range within {r.InRangeOn:0} scene m ({r.InRangeOn * r.ScaleFactor:0.0} m on the ground at {r.Latitude:0.0000}°) and leaves beyond {r.InRangeOff:0}; of two in range the later in the list shows.");
        o.AppendLine(inv, $"Photos: rated as the heatmap rates them, phone pitched {r.Pitch:0}° (level), from path points inside the ring.");
        o.AppendLine(inv, $"The walk starts at {r.Start} ({r.StartText}).");
        o.AppendLine();

        // The first row is the header; the cells added for each ghost below must keep its order
        // and number.
        var rows = new List<string[]> { new[] { "#", "Ghost", "Heading", "Met from a path", "Nearest path (scene m)", "Best photo", "From (distance)", "Met", "Notes" } };
        foreach (var g in r.Ghosts)
        {
            // Notes inform only: a ghost with "no route from the start" can still be met from some
            // path, so it does not fail the check.
            var notes = new List<string>();
            if (g.Place is null) notes.Add("no position");
            if (g.StandsIn is { } s) notes.Add("stands in the " + s);
            if (g.OutsideGrounds) notes.Add("outside the grounds");
            if (g.CharacterOffset >= 1) notes.Add(string.Create(inv, $"its character stands {g.CharacterOffset:0} scene m from the marker"));
            if (g.CanBeMet && g.BestRating <= FramingTable.SuccessAbove) notes.Add("no photo from the paths scores");
            if (g.BestSpotIn is { } b) notes.Add("best photo spot in the " + b);
            if (g.CanBeMet && g.MetAs is null) notes.Add("no route from the start");
            rows.Add(
            [
                g.Number.ToString(inv),
                g.Id,
                g.Heading,
                g.CanBeMet ? "yes" : "NO",
                g.NearestPathPoint is { } np ? string.Create(inv, $"{g.NearestPathDistance:0.0} at {np}") : "no paths",
                g.BestRating >= 0 ? string.Create(inv, $"{g.BestRating}/10") : "-",
                g.BestSpot is { } bs ? string.Create(inv, $"{bs} ({g.BestSpotDistance:0.0})") : "-",
                g.MetAs is { } m ? Ordinal(m) : "-",
                string.Join("; ", notes),
            ]);
        }
        Table(o, rows);
        o.AppendLine();

        o.AppendLine("Overlapping reveal rings:");
        if (r.Overlaps.Count == 0) o.AppendLine("  none");
        foreach (var v in r.Overlaps)
        {
            // OnPaths is tested first, since who wins matters only where a walker can have both in
            // range. The last case is the strict one: the earlier ghost has no stretch of path to
            // itself, so the later one hides it until photographed.
            string where = !v.OnPaths ? "no path runs where both are in range"
                : v.EarlierAlone ? $"where both are in range {v.Later} shows; {v.Earlier} can be met alone elsewhere on the paths"
                : $"{v.Earlier} shows only after {v.Later} is photographed: wherever the paths bring it into range, {v.Later} is in range too and wins";
            o.AppendLine(inv, $"  {v.Earlier} and {v.Later}, {v.Distance:0.0} scene m apart: {where}");
        }
        o.AppendLine();

        o.AppendLine("The walk (each time to the ghost nearest by the paths):");
        if (r.Meetings.Count == 0) o.AppendLine("  meets no ghost");
        foreach (var step in r.Meetings)
        {
            string detour = step.HeadingFor is { } aim ? $" (heading for {aim})" : "";
            o.AppendLine(inv, $"  {step.Order}. {step.Id} after {step.WalkedMetres:0} m at {step.At}{detour}");
        }
        o.AppendLine();

        // Left out entirely when the map has no points of interest, where other empty sections
        // print a line saying so.
        if (r.Pois.Count > 0)
        {
            var poiRows = new List<string[]> { new[] { "Point of interest", "Heading", "Route from the start", "Off the paths (m)" } };
            foreach (var p in r.Pois)
            {
                // A point without a route shows NONE but does not affect the verdict; a distance
                // that is not finite prints as a dash.
                poiRows.Add([p.Id, p.Heading, p.Reachable ? string.Create(inv, $"{p.WalkMetres:0} m") : "NONE", double.IsFinite(p.OffPathMetres) ? p.OffPathMetres.ToString("0", inv) : "-"]);
            }
            Table(o, poiRows);
            o.AppendLine();
        }

        o.AppendLine("Pack:");
        if (r.PackFindings.Count == 0) o.AppendLine("  no problems found");
        foreach (var f in r.PackFindings) o.AppendLine("  " + f);
        o.AppendLine();

        // Unmet is a lazy filter over the ghosts, so it is run once here for both the count and
        // the list.
        var unmet = r.Unmet.ToList();
        if (!r.ListReadable) o.AppendLine("FAILED: the game cannot read the marker list.");
        if (unmet.Count > 0)
        {
            o.AppendLine(inv, $"FAILED: {unmet.Count} ghost{(unmet.Count == 1 ? "" : "s")} cannot be met from a path:");
            foreach (var g in unmet)
            {
                // The order matters: the distance is worded only once the ghost is known to have a
                // position and a nearest path point.
                string why = g.Place is null ? "the list gives it no position"
                    : g.NearestPathPoint is null ? "the venue has no paths"
                    : string.Create(inv, $"the nearest path is {g.NearestPathDistance:0.0} scene m away, beyond the {r.InRangeOn:0} m ring");
                o.AppendLine(inv, $"  {g.Id}: {why}{(g.StandsIn is { } s ? "; it stands in the " + s : "")}");
            }
        }
        // Pack findings do not prevent this line. A readable list with no ghosts passes too, and
        // reads "all 0 ghosts".
        if (r.Passed) o.AppendLine(inv, $"PASSED: all {r.Ghosts.Count} ghosts can be met from the paths.");
        return o.ToString();
    }

    /// <summary>
    /// The last two digits are tested before the last one: 21 gives "21st", but 11 gives "11th" and
    /// 112 gives "112th".
    /// </summary>
    private static string Ordinal(int n) => n + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    /// <summary>
    /// Needs at least the header row, and every row must have exactly as many cells as it;
    /// otherwise the indexing by column throws.
    /// </summary>
    private static void Table(StringBuilder o, List<string[]> rows)
    {
        int columns = rows[0].Length;
        var widths = Enumerable.Range(0, columns).Select(c => rows.Max(r => r[c].Length)).ToArray();
        for (int i = 0; i < rows.Count; i++)
        {
            // The last column is not padded, and TrimEnd drops the spaces left when a ghost has no
            // notes.
            o.AppendLine(string.Join("  ", rows[i].Select((cell, c) => c == columns - 1 ? cell : cell.PadRight(widths[c]))).TrimEnd());
            if (i == 0) o.AppendLine(string.Join("  ", widths.Select(w => new string('-', w))));
        }
    }
}
