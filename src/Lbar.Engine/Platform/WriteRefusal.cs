namespace Lbar.Engine.Platform;

/// <summary>Why the device would not write, in the words the player is shown.</summary>
public static class WriteRefusal
{
    public const string DiskFull = "the disk is full";
    public const string ReadOnly = "the saved data is read-only";
    public const string NotAllowed = "this program may not write to its data folder";
    public const string InUse = "another program is using the saved data";
    public const string DiskError = "the disk reported an error";
    public const string Other = "the device refused to write";

    // errno values as the runtime hands them on in an IOException's HResult on Linux.
    private const int ENOSPC = 28;
    private const int EROFS = 30;
    private const int EDQUOT = 122;
    private const int EIO = 5;

    /// <summary>The player's words for a failed write: the reason a store gave, or the one its error number tells.</summary>
    public static string Reason(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case SaveRefusedException refused:
                    return refused.Reason;
                case UnauthorizedAccessException:
                    return NotAllowed;
                case IOException io when io.HResult is ENOSPC or EDQUOT:
                    return DiskFull;
                case IOException io when io.HResult == EROFS:
                    return ReadOnly;
                case IOException io when io.HResult == EIO:
                    return DiskError;
            }
        }
        return Other;
    }
}
