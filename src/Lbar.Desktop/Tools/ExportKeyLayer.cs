using System.Globalization;
using Lbar.Desktop.Host;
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
        var folder = Path.Combine(platform.Options.DataDir, "exports", "edits-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var output = new StringWriter(CultureInfo.InvariantCulture);
        try
        {
            EditsCommands.Export(Path.Combine(platform.Options.DataDir, DesktopPlatform.PreferencesFile), folder, output, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            output.WriteLine($"The placement records could not be exported to {folder}: {e.Message}");
        }
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) platform.Log.Write(line);
    }

    public void Draw(int windowWidth, int windowHeight)
    {
    }

    public bool HandleInput(HostInput input) => false;
}
