/*
 * Runs the export and import of placement edits from the command line and turns the outcome into
 * an exit code. Run picks the work from the launch options: Export reads the preferences file in
 * the data folder and writes a GeoJSON and a CSV file, and Import plans a file's changes against a
 * pack, shows them and writes them once agreed. When both are asked for, the export goes first.
 * Both let their exceptions out, and Run turns the expected kinds into one line on the error
 * writer and code 1.
 */
using Lbar.Desktop.Composition;
using Lbar.Engine.Files;
using Microsoft.Data.Sqlite;

namespace Lbar.Desktop.Tools;

/// <summary>--export-edits and --import-edits: runs that do their job and end without a window.</summary>
public static class EditsCommands
{
    public const string GeoJsonName = "edits.geojson";
    public const string CsvName = "edits.csv";

    /// <summary>The exit code: 0 done (or nothing to do), 1 refused or failed.</summary>
    public static int Run(LaunchOptions options, TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var tools = options.Tools;
        try
        {
            if (tools.ExportEditsTo is { } folder)
            {
                int code = Export(Path.Combine(options.DataDir, DesktopPlatform.PreferencesFile), folder, output, error);
                // A failed export stops here, so the import never starts after one; with no import
                // asked for, the export's code is the result.
                if (code != 0 || tools.ImportEditsFrom is null) return code;
            }
            if (tools.ImportEditsFrom is { } file && tools.ImportInto is { } pack)
            {
                return Import(file, pack, tools.ImportWithoutAsking, input, output, error);
            }
            return 0;
        }
        catch (InputFileException e)
        {
            error.WriteLine($"lbar: {e.FilePath}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or SqliteException)
        {
            // Only these kinds become a message; any other exception leaves Run.
            error.WriteLine($"lbar: {e.Message}");
            return 1;
        }
    }

    /// <summary>Writes both files into the folder; returns the exit code.</summary>
    public static int Export(string preferencesFile, string folder, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var problems = new List<string>();
        var edits = EditsStore.Read(preferencesFile, problems);
        // Problems found while reading are reported but don't stop the export, and the code stays
        // 0.
        foreach (var p in problems) error.WriteLine($"lbar: {p}");
        Directory.CreateDirectory(folder);
        WriteReplacing(Path.Combine(folder, GeoJsonName), EditsFile.ToGeoJson(edits));
        WriteReplacing(Path.Combine(folder, CsvName), EditsFile.ToCsv(edits));
        output.WriteLine($"Exported {edits.Count} placement record{(edits.Count == 1 ? "" : "s")} to {Path.Combine(folder, GeoJsonName)} and {CsvName}");
        return 0;
    }

    /// <summary>
    /// Returns 0 when written or when the plan has no changes, and 1 when the user declines.
    /// </summary>
    public static int Import(string file, string pack, bool withoutAsking, TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var edits = EditsFile.Read(file);
        var plan = PackImport.Plan(pack, edits);
        output.Write(plan.Describe());
        if (!plan.HasChanges)
        {
            output.WriteLine("Nothing to write.");
            return 0;
        }
        if (!withoutAsking)
        {
            output.Write("Write these changes? [y/N] ");
            output.Flush();
            var answer = input.ReadLine()?.Trim();
            // End of input gives null, which counts as a no, as does an empty line or "YES".
            if (answer is not ("y" or "Y" or "yes" or "Yes"))
            {
                output.WriteLine();
                output.WriteLine("Nothing written.");
                return 1;
            }
        }
        plan.Write();
        output.WriteLine($"Wrote {plan.File}");
        return 0;
    }

    /// <summary>
    /// Writes beside the target and then moves over it, so a failed write leaves the earlier file
    /// whole.
    /// </summary>
    private static void WriteReplacing(string path, string text)
    {
        var temporary = path + ".writing";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
