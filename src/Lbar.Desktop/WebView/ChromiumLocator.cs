using System.Runtime.InteropServices;

namespace Lbar.Desktop.WebView;

/// <summary>Finds the browser binary and says how it is started on this machine.</summary>
internal static partial class ChromiumLocator
{
    private static readonly string[] Names = ["chromium", "chromium-browser"];

    /// <summary>The setting, then the environment variable, then PATH; null when none names a file.</summary>
    public static string? Find(string? setting, string? variable, string? path)
    {
        foreach (var given in new[] { setting, variable })
        {
            if (string.IsNullOrWhiteSpace(given)) continue;
            // A name given on purpose that is not there is a mistake to report, not a cue to look elsewhere.
            return File.Exists(given) ? Path.GetFullPath(given) : null;
        }
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    public static string? Find(string? setting) =>
        Find(setting, Environment.GetEnvironmentVariable(ChromiumWebViewSettings.ExecutableVariable),
            Environment.GetEnvironmentVariable("PATH"));

    /// <summary>Chromium refuses to run its sandbox as root; everyone else keeps it.</summary>
    public static bool RunningAsRoot()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                return GetEffectiveUserId() == 0;
            }
            catch (DllNotFoundException)
            {
                // No libc to ask (an unusual runtime): the account name is the next best answer.
            }
            catch (EntryPointNotFoundException)
            {
                // As above.
            }
        }
        return Environment.UserName == "root";
    }

    /// <summary>The browser's switches besides the ones the driver adds for headless running and the pipe.</summary>
    public static List<string> Arguments(string userDataDir, bool asRoot)
    {
        var args = new List<string>
        {
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            // A page restored from the back-forward cache fires no load event, and the app waits for one.
            "--disable-features=BackForwardCache",
            "--user-data-dir=" + userDataDir,
        };
        if (asRoot) args.Add("--no-sandbox");
        return args;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
