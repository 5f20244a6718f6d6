using Lbar.Core;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tools;

/// <summary>
/// Reads the on-site placement records ("_initParams") out of a preferences file. The file is opened
/// read-only, so an export next to a running app neither blocks it nor changes a byte of its data.
/// </summary>
public static class EditsStore
{
    /// <summary>The records by uid order; keys whose text is no record are named in <paramref name="problems"/>.</summary>
    public static List<PlacementEdit> Read(string preferencesFile, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(preferencesFile);
        ArgumentNullException.ThrowIfNull(problems);
        var edits = new List<PlacementEdit>();
        if (!File.Exists(preferencesFile))
        {
            problems.Add($"there is no preferences file at {preferencesFile}");
            return edits;
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = preferencesFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var c = new SqliteConnection(builder.ToString());
        c.Open();
        using var command = c.CreateCommand();
        // The key's ending is matched in C#: LIKE would treat the underscore of the suffix as a wildcard.
        command.CommandText = "SELECT key, value FROM prefs WHERE type = 'text' ORDER BY key";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (!key.EndsWith(LBARObjectParameters.InitParamsSuffix, StringComparison.Ordinal)) continue;
            var uid = key[..^LBARObjectParameters.InitParamsSuffix.Length];
            var text = reader.IsDBNull(1) ? "" : reader.GetString(1);
            var record = LBARObjectParameters.FromJson(text);
            if (record is null)
            {
                problems.Add($"\"{key}\" holds no readable record; left out");
                continue;
            }
            // The key names the object the panel saved it for, whatever uid the text carries.
            record.uid = uid;
            edits.Add(new PlacementEdit(uid, record));
        }
        return edits;
    }
}
