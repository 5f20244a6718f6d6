namespace Lbar.Engine.Files;

/// <summary>
/// An outside file the program will not read: not a regular file, too large, or reached through a link out
/// of the folder it must stay in. An <see cref="IOException"/>, so every reader's "cannot read" path takes it;
/// the message is the plain reason, for a reader that already names the file.
/// </summary>
public sealed class InputFileException : IOException
{
    public InputFileException()
    {
    }

    public InputFileException(string message) : base(message)
    {
    }

    public InputFileException(string message, Exception innerException) : base(message, innerException)
    {
    }

    public InputFileException(string path, string reason) : base(reason)
    {
        FilePath = path;
    }

    public string? FilePath { get; }
}
