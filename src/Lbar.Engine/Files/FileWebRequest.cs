/*
 * Answers a request from disk, giving null for a missing, refused, oversized or unreadable file.
 */
using Lbar.Engine.Platform;

namespace Lbar.Engine.Files;

/// <summary>Reads packaged files by path or file:// address.</summary>
public sealed class FileWebRequest : IWebRequest
{
    public byte[]? Get(string address)
    {
        try
        {
            // LocalPath undoes percent-escapes, so %20 becomes a space; a plain path is used as
            // given.
            var path = address.StartsWith("file://", StringComparison.Ordinal) ? new Uri(address).LocalPath : address;
            return File.Exists(path) ? InputFile.ReadAllBytes(path, InputLimit.Photo) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            return null;
        }
    }
}
