using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lbar.Desktop.Platform;

/// <summary>
/// Opens a file of the data folder for writing only when it is a plain file there: not a symbolic link,
/// whose target would be written instead, and not a FIFO or a device, whose opening can wait for ever for
/// a reader. The kind is read without following links before opening, and the opened file must be the one
/// that was looked at, so a file swapped for a link in between is refused too.
/// </summary>
internal static partial class RegularFile
{
    /// <summary>
    /// The file opened for writing at its end, created when absent; null with the reason when the path names
    /// something else than a plain file.
    /// </summary>
    /// <exception cref="IOException">It could not be opened (no folder, no space, no permission).</exception>
    /// <exception cref="UnauthorizedAccessException">Writing there is not allowed.</exception>
    public static FileStream? OpenForAppend(string path, out string? refusal)
    {
        var before = Look(path, followLinks: false);
        refusal = Refusal(before);
        if (refusal is not null) return null;
        // Absent: create it, which fails rather than follows a link that appeared since (O_EXCL). Present:
        // open without creating, so a dangling link put in its place creates nothing at its target.
        // Made for its owner only: the log holds where the player walked.
        var options = new FileStreamOptions
        {
            Mode = before.Kind == FileKind.Missing ? FileMode.CreateNew : FileMode.Open,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            BufferSize = 0,
        };
        if (options.Mode == FileMode.CreateNew && !OperatingSystem.IsWindows()) options.UnixCreateMode = Lbar.Engine.Files.PrivateFiles.FileMode;
        var stream = new FileStream(path, options);
        try
        {
            var opened = Look(stream.SafeFileHandle);
            var now = Look(path, followLinks: false);
            if (opened.Kind != FileKind.Unknown && (opened.Kind != FileKind.Regular || now.Kind != FileKind.Regular || opened.Identity != now.Identity))
            {
                refusal = "it changed while it was being opened";
                stream.Dispose();
                return null;
            }
            stream.Seek(0, SeekOrigin.End);
            // One made by an earlier, laxer run loses its group and other access.
            Lbar.Engine.Files.PrivateFiles.Restrict(path);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Why the path cannot be the log file, or null when it is a plain file or absent.</summary>
    public static string? Refusal(string path) => Refusal(Look(path, followLinks: false));

    private static string? Refusal(Status status) => status.Kind switch
    {
        FileKind.Missing or FileKind.Regular or FileKind.Unknown => null,
        FileKind.SymbolicLink => "it is a symbolic link",
        FileKind.Directory => "it is a folder",
        FileKind.Fifo => "it is a FIFO",
        FileKind.Device => "it is a device",
        FileKind.Socket => "it is a socket",
        _ => "it is not a regular file",
    };

    private enum FileKind
    {
        Unknown,
        Missing,
        Regular,
        Directory,
        SymbolicLink,
        Fifo,
        Device,
        Socket,
    }

    private readonly record struct Status(FileKind Kind, (uint Major, uint Minor, ulong Inode) Identity);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    private static Status Look(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return LookManaged(path);
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            int rc = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxIno, ref MemoryMarshal.GetReference(buffer));
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchFile or NotADirectory ? new Status(FileKind.Missing, default) : LookManaged(path);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return LookManaged(path);
        }
        return Read(buffer);
    }

    private static Status Look(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return default;
        Span<byte> buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (Statx(fd, "", AtEmptyPath, StatxType | StatxIno, ref MemoryMarshal.GetReference(buffer)) != 0) return default;
        }
        catch (EntryPointNotFoundException)
        {
            return default;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return Read(buffer);
    }

    /// <summary>The fields of struct statx that say what the file is and which one; its layout is the same on every Linux.</summary>
    private static Status Read(ReadOnlySpan<byte> statx)
    {
        ushort mode = MemoryMarshal.Read<ushort>(statx[28..]);
        ulong inode = MemoryMarshal.Read<ulong>(statx[32..]);
        uint major = MemoryMarshal.Read<uint>(statx[136..]);
        uint minor = MemoryMarshal.Read<uint>(statx[140..]);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
        return new Status(kind, (major, minor, inode));
    }

    /// <summary>Where statx is missing: links and folders are still seen; other kinds cannot be told apart from plain files.</summary>
    private static Status LookManaged(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return new Status(FileKind.SymbolicLink, default);
        if (Directory.Exists(path)) return new Status(FileKind.Directory, default);
        return new Status(info.Exists ? FileKind.Unknown : FileKind.Missing, default);
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
