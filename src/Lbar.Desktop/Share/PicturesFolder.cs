using System.Diagnostics;

namespace Lbar.Desktop.Share;

/// <summary>The user's pictures folder as the desktop names it (XDG user directories).</summary>
public static class PicturesFolder
{
    /// <summary>
    /// What <c>xdg-user-dir PICTURES</c> answers (unless that is just the home folder, its answer when
    /// nothing is set), else <c>$XDG_PICTURES_DIR</c>, else ~/Pictures.
    /// </summary>
    public static string Find(Func<string, string?> environment, Func<string?> askXdgUserDir)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(askXdgUserDir);
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var answer = askXdgUserDir()?.Trim();
        if (!string.IsNullOrEmpty(answer) && Path.IsPathFullyQualified(answer) && !SameFolder(answer, home)) return answer;
        var variable = environment("XDG_PICTURES_DIR")?.Trim();
        if (!string.IsNullOrEmpty(variable))
        {
            variable = variable.Replace("$HOME", home, StringComparison.Ordinal);
            if (Path.IsPathFullyQualified(variable)) return variable;
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The folder on this machine, asking the real environment and xdg-user-dir (a missing tool counts as no answer).</summary>
    public static string Find() => Find(Environment.GetEnvironmentVariable, AskXdgUserDir);

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    private static string? AskXdgUserDir()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-user-dir", ["PICTURES"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            // It reads one small file; a tool that hangs is not waited for beyond a second.
            if (!p.WaitForExit(1000)) return null;
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No xdg-user-dir on this machine: the variable or ~/Pictures serve.
            return null;
        }
    }
}
