namespace Lbar.Engine.Files;

/// <summary>
/// The player's photos, position history and saved data are theirs alone: the data folder is made for
/// its owner only (0700) and every file in it is made readable by its owner only (0600), whatever the umask.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder (and any missing parents) for the owner only; an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Options for a new file of the data folder: made 0600, never through a link someone left in its place.</summary>
    public static FileStreamOptions NewFile(int bufferSize = 4096)
    {
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = bufferSize,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Options for appending to a file of the data folder (the log); made 0600 when it is new.</summary>
    public static FileStreamOptions Append()
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Creates an empty file for the owner only unless one is there.</summary>
    public static void CreateFileIfMissing(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            using (new FileStream(path, NewFile())) { }
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made meanwhile by another opener: that one is used.
        }
    }

    /// <summary>Takes group and other access off files made by an earlier, laxer version; missing ones are skipped.</summary>
    public static void Restrict(params string[] paths)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var path in paths)
        {
            try
            {
                if (!File.Exists(path) || new FileInfo(path).LinkTarget is not null) continue;
                var mode = File.GetUnixFileMode(path);
                if ((mode & ~FileMode) != 0) File.SetUnixFileMode(path, mode & FileMode);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that is not this user's to change keeps its mode; it is still read and written as before.
            }
        }
    }

    /// <summary>Takes group and other access off the data folder itself.</summary>
    public static void RestrictFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!Directory.Exists(path)) return;
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~FolderMode) != 0) File.SetUnixFileMode(path, mode & FolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not this user's folder to change; it is used as it is.
        }
    }
}
