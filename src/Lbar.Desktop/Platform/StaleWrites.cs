using System.Diagnostics;
using System.Globalization;
using Lbar.Engine.Platform;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Whole-file writes go to "NAME.tmp-PID" and are renamed into place; a run killed mid-write leaves its
/// temporary file behind. Nothing ever reads those, so at start-up the ones whose writer is gone are removed.
/// </summary>
public static class StaleWrites
{
    private const string Marker = ".tmp-";

    /// <summary>Removes leftover temporary files in the folder (not below it); returns how many went.</summary>
    public static int Sweep(string folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Marker + "*"))
        {
            var name = Path.GetFileName(file);
            int at = name.LastIndexOf(Marker, StringComparison.Ordinal);
            if (at <= 0 || !int.TryParse(name.AsSpan(at + Marker.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write($"A leftover temporary file couldn't be removed: {file}: {e.Message}");
            }
        }
        if (removed > 0) log.Write($"Removed {removed} temporary file(s) left by an interrupted save in {folder}.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
