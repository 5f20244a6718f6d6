using System.Diagnostics;

namespace Lbar.Desktop.Tests.Platform;

/// <summary>
/// Makes a disk say no for real: a small tmpfs that fills up, a read-only bind mount, an immutable file.
/// Tests run as root here, so chmod alone would not stop a write; these do. Each condition is lifted on dispose.
/// </summary>
internal static class HostileDisk
{
    private static readonly Lazy<string?> Missing = new(Check);

    /// <summary>Why these conditions can't be made on this machine, or null when they can.</summary>
    public static string? WhyNot => Missing.Value;

    /// <summary>Mounts a tmpfs of this size (e.g. "256k") on the folder, which must exist.</summary>
    public static IDisposable Tmpfs(string folder, string size)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", folder);
        return new Undo(() => Run("umount", "-l", folder));
    }

    /// <summary>Shows the folder read-only in its own place until disposed.</summary>
    public static IDisposable ReadOnly(string folder)
    {
        Run("mount", "--bind", folder, folder);
        try
        {
            Run("mount", "-o", "remount,bind,ro", folder);
        }
        catch
        {
            Run("umount", "-l", folder);
            throw;
        }
        return new Undo(() => Run("umount", "-l", folder));
    }

    /// <summary>Makes a file immutable (no write, rename or removal, for root too) until disposed.</summary>
    public static IDisposable Immutable(params string[] files)
    {
        foreach (var f in files) Run("chattr", "+i", f);
        return new Undo(() =>
        {
            foreach (var f in files) Run("chattr", "-i", f);
        });
    }

    /// <summary>Writes a filler file into the folder until the disk it is on has no byte left.</summary>
    public static void FillUp(string folder)
    {
        // Unbuffered, so the write that finds the disk full is the one that throws, and closing has nothing left to write.
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (int size in new[] { 65536, 4096, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // Full at this size; the smaller blocks take what room is left.
            }
        }
    }

    public static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}: {error.Trim()}");
    }

    private static string? Check()
    {
        if (Environment.UserName != "root" && !string.Equals(Environment.GetEnvironmentVariable("USER"), "root", StringComparison.Ordinal))
        {
            return "mounting a tmpfs or a read-only bind mount and chattr +i need root";
        }
        var probe = Path.Combine(Path.GetTempPath(), "lbar-hostile-probe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(probe);
        try
        {
            using (Tmpfs(probe, "64k")) { }
            File.WriteAllText(Path.Combine(probe, "f"), "x");
            using (Immutable(Path.Combine(probe, "f"))) { }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "this machine can't make the condition: " + e.Message;
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            undo();
        }
    }
}
