namespace Lbar.Desktop.Location;

/// <summary>
/// A location source that cannot be set up from its command-line text: a malformed address or a track file
/// that cannot be read. The message names the file and line so the user can mend it before the app starts.
/// </summary>
public sealed class LocationSourceException : Exception
{
    public LocationSourceException()
    {
    }

    public LocationSourceException(string message) : base(message)
    {
    }

    public LocationSourceException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public LocationSourceException(string message, string filePath, int line, Exception? innerException = null)
        : base(line > 0 ? $"{filePath}:{line}: {message}" : $"{filePath}: {message}", innerException)
    {
        FilePath = filePath;
        Line = line;
    }

    /// <summary>The track file at fault, when there is one.</summary>
    public string? FilePath { get; }

    /// <summary>The 1-based line at fault; 0 when the fault is the file as a whole.</summary>
    public int Line { get; }
}
