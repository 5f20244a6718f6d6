using System.Runtime.InteropServices;
using System.Text;

namespace Lbar.Engine.Files;

/// <summary>
/// Every read of a file that comes from outside the program goes through here. Only a regular file is
/// opened, and that is known before the open: a named pipe would block the open until some writer came,
/// and a device such as /dev/zero never ends. The file must also be within its kind's size. A file of a
/// folder the program owns (the data folder) is not followed through a link that leads out of it, so a
/// link planted there cannot make the app read, or hand on as a photo, some other file of the user.
/// </summary>
public static class InputFile
{
    /// <summary>The whole file.</summary>
    /// <param name="insideFolder">The folder the file, and every link on its way, must stay in; null for a file named by the user.</param>
    /// <exception cref="IOException">Missing or unreadable; <see cref="InputFileException"/> when refused.</exception>
    public static byte[] ReadAllBytes(string path, InputLimit limit, string? insideFolder = null)
    {
        using var stream = OpenRead(path, limit, insideFolder);
        // The size was checked at the open; a file that grows while it is read is cut off at the limit all the same.
        var data = new MemoryStream((int)Math.Min(stream.Length, limit.MaxBytes));
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            if (data.Length + n > limit.MaxBytes) throw TooLarge(path, data.Length + n, limit);
            data.Write(buffer, 0, n);
        }
        return data.Length == data.Capacity ? data.GetBuffer() : data.ToArray();
    }

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark says otherwise, as <see cref="File.ReadAllText(string)"/> reads it.</summary>
    public static string ReadAllText(string path, InputLimit limit, string? insideFolder = null)
    {
        var bytes = ReadAllBytes(path, limit, insideFolder);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file opened for reading, for a reader that streams it; its size is already checked.</summary>
    public static FileStream OpenRead(string path, InputLimit limit, string? insideFolder = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(limit);
        Check(path, insideFolder);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long size = stream.Length;
        if (size > limit.MaxBytes)
        {
            stream.Dispose();
            throw TooLarge(path, size, limit);
        }
        return stream;
    }

    private static InputFileException TooLarge(string path, long size, InputLimit limit) =>
        new(path, $"it is {InputLimit.Size(size)}, more than the {InputLimit.Size(limit.MaxBytes)} a {limit.What} may be");

    /// <summary>Refuses what is not a regular file, or a link out of <paramref name="insideFolder"/>; a missing file is left to the open.</summary>
    private static void Check(string path, string? insideFolder)
    {
        if (path.Length == 0 || path.Contains('\0')) throw new InputFileException(path, "the name is not a file name");
        if (insideFolder is not null) CheckLinksStayIn(path, insideFolder);
        var kind = KindOf(path);
        string? problem = kind switch
        {
            EntryKind.Missing or EntryKind.Regular => null,
            EntryKind.Folder => "it is a folder, not a file",
            EntryKind.Pipe => "it is a named pipe (FIFO), not a regular file",
            EntryKind.Device => "it is a device, not a regular file",
            EntryKind.Socket => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
        if (problem is not null) throw new InputFileException(path, problem);
    }

    /// <summary>Walks the path from the folder down; a link on the way must lead to a place inside the folder.</summary>
    private static void CheckLinksStayIn(string path, string insideFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(insideFolder));
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InputFileException(path, $"it is not inside {folder}");
        }
        // The folder itself may well be a link (a data folder moved to another disk); what counts is where it leads.
        var realFolder = Path.TrimEndingDirectorySeparator(Resolved(folder));
        var current = folder;
        foreach (var part in full[(folder.Length + 1)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo entry = new FileInfo(current);
            if (entry.LinkTarget is null) continue;
            var target = Resolved(current);
            bool inside = target.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || target.StartsWith(realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (!inside) throw new InputFileException(path, $"it is a link to {target}, outside {folder}");
        }
    }

    /// <summary>Where a path leads once every link at its end is followed; the path itself when it is none.</summary>
    private static string Resolved(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target is null ? path : Path.GetFullPath(target.FullName);
        }
        catch (IOException)
        {
            // A loop of links, or one too deep to follow: none of it is a place inside the folder.
            return "";
        }
    }

    private enum EntryKind
    {
        Missing,
        Regular,
        Folder,
        Pipe,
        Device,
        Socket,
        Other,
    }

    /// <summary>What the path leads to, following links as the open would.</summary>
    private static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = StatxKind(path);
            if (kind is not null) return kind.Value;
        }
        // Without statx the runtime's own view is all there is: it tells folders, not pipes or devices.
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.Regular : EntryKind.Missing;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000;

    private static EntryKind? StatxKind(string path)
    {
        try
        {
            var name = Encoding.UTF8.GetBytes(path + "\0");
            if (Statx(AtFdCwd, name, 0, StatxType, out var status) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT and ENOTDIR: nothing there to read, which the open reports in its own words.
                return errno is 2 or 20 ? EntryKind.Missing : null;
            }
            return (status.Mode & FileTypeMask) switch
            {
                0x8000 => EntryKind.Regular,
                0x4000 => EntryKind.Folder,
                0x1000 => EntryKind.Pipe,
                0x2000 or 0x6000 => EntryKind.Device,
                0xC000 => EntryKind.Socket,
                _ => EntryKind.Other,
            };
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library older than statx: fall back to what the runtime tells.
            return null;
        }
    }

    /// <summary>The head of the kernel's struct statx, whose layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, out StatxBuffer status);
}
