using System.Diagnostics;
using System.Globalization;

namespace Lbar.Desktop.WebView;

/// <summary>
/// The browser's profile folders: one per launch, in the temporary folder, marked with the program that made
/// it so that a later run can tell a folder still in use from one an earlier run left behind.
/// </summary>
internal static class ChromiumProfiles
{
    public const string Prefix = "lbar-chromium-";

    /// <summary>The file in a profile that names its owner: process id and start time.</summary>
    public const string OwnerFile = "lbar-owner";

    /// <summary>A folder this young without an owner may be one another run is only now setting up.</summary>
    private static readonly TimeSpan Settling = TimeSpan.FromMinutes(1);

    public static string Create(string parent)
    {
        var folder = Path.Combine(parent, Prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var self = Process.GetCurrentProcess();
        File.WriteAllText(Path.Combine(folder, OwnerFile), OwnerText(self.Id, self.StartTime));
        return folder;
    }

    public static string OwnerText(int pid, DateTime started) =>
        string.Create(CultureInfo.InvariantCulture, $"{pid} {started.ToUniversalTime().Ticks}");

    /// <summary>Removes the profiles of earlier runs that nobody uses any more; the number removed.</summary>
    public static int SweepStale(string parent)
    {
        int removed = 0;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(parent, Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var folder in folders)
        {
            if (InUse(folder)) continue;
            if (Delete(folder)) removed++;
        }
        return removed;
    }

    /// <summary>
    /// In use while its owner runs, or while a browser holds it (its own lock names a live process: profiles
    /// of runs from before the owner file). Anything else old enough is left over.
    /// </summary>
    internal static bool InUse(string folder)
    {
        try
        {
            var owner = Path.Combine(folder, OwnerFile);
            if (File.Exists(owner)) return OwnerAlive(File.ReadAllText(owner));
            if (LockHolderAlive(folder)) return true;
            return DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < Settling;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read is not ours to judge; leave it.
            return true;
        }
    }

    private static bool OwnerAlive(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
        {
            return false;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            // A process id comes round again: the owner is the process that started then.
            return Math.Abs(process.StartTime.ToUniversalTime().Ticks - ticks) < TimeSpan.TicksPerSecond;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Chromium's own lock is a link to "HOST-PID" while a browser has the profile open.</summary>
    private static bool LockHolderAlive(string folder)
    {
        var info = new FileInfo(Path.Combine(folder, "SingletonLock"));
        if (info.LinkTarget is not { } target) return false;
        int dash = target.LastIndexOf('-');
        if (dash < 0 || !int.TryParse(target.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
        {
            return false;
        }
        if (target[..dash] != Environment.MachineName) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static bool Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes a profile; a browser that is still closing may write into it, so it is tried a few times.</summary>
    public static async Task<bool> DeleteAsync(string folder, int attempts = 20)
    {
        for (int i = 1; ; i++)
        {
            if (Delete(folder) && !Directory.Exists(folder)) return true;
            if (i >= attempts) return false;
            await Task.Delay(100).ConfigureAwait(false);
        }
    }
}
