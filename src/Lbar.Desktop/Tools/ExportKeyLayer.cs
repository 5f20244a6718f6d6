/*
 * Exports the placement records to a new folder under the data folder when F7 goes down, then
 * reports the outcome in a toast and the log. HandleKeys does all the work; the layer draws
 * nothing and returns false for host input. The export writes its messages into two string
 * buffers, which are logged once it has ended or failed.
 */
using System.Globalization;
using Lbar.Desktop.Composition;
using Lbar.Desktop.Layers;
using Lbar.Engine.Input;

namespace Lbar.Desktop.Tools;

/// <summary>F7: exports the on-site placement records of this run's data folder while the app runs.</summary>
internal sealed class ExportKeyLayer(DesktopPlatform platform) : IToolLayer, IToolKeys
{
    public bool PartOfAppPicture => false;

    public void HandleKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.GetKeyDown(Key.F7)) return;
        // The name carries UTC time to the second, so names sort by time and two exports within
        // one second share a folder.
        var folder = Path.Combine(platform.Options.DataDir, "exports", "edits-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var problems = new StringWriter(CultureInfo.InvariantCulture);
        string notice;
        try
        {
            EditsCommands.Export(Path.Combine(platform.Options.DataDir, DesktopPlatform.PreferencesFile), folder, output, problems);
            int skipped = Lines(problems).Length;
            notice = skipped == 0
                ? $"Edits exported to {folder}"
                : $"Edits exported to {folder}; {skipped} record{(skipped == 1 ? "" : "s")} left out (see the log)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            output.WriteLine($"The placement records could not be exported to {folder}: {e.Message}");
            notice = $"Edits not exported: {e.Message}";
        }
        // Runs after a failure too, so problems noted before the exception still reach the log,
        // ahead of the failure message.
        foreach (var line in Lines(problems).Concat(Lines(output))) platform.Log.Write(line);
        platform.Toast.Show(notice);
    }

    /// <summary>
    /// Trimming removes the carriage return that a Windows line ending leaves after the split.
    /// </summary>
    private static string[] Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Draw(int windowWidth, int windowHeight)
    {
    }

    public bool HandleInput(HostInput input) => false;
}
