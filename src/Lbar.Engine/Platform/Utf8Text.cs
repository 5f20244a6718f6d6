using System.Buffers;
using System.Text;

namespace Lbar.Engine.Platform;

/// <summary>Texts handed over as their UTF-8 bytes.</summary>
public static class Utf8Text
{
    /// <summary>
    /// Gives a text to <paramref name="read"/> as UTF-8, in a borrowed buffer; half a surrogate pair becomes
    /// U+FFFD, as a store on disk keeps it.
    /// </summary>
    public static T Read<T>(string text, Utf8TextReader<T> read)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(read);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            return read(bytes.AsSpan(0, Encoding.UTF8.GetBytes(text, bytes)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }
}
