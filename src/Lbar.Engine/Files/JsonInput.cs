using System.Text.Json;

namespace Lbar.Engine.Files;

/// <summary>
/// The faults that the JSON reader raises for text from outside that is not sound, told apart from faults
/// of the program, so that every reader of such text catches exactly these and nothing else.
/// </summary>
public static class JsonInput
{
    /// <summary>
    /// Whether a fault comes from the text read: <see cref="JsonException"/> for text that is no JSON (too
    /// deep, cut short, invalid UTF-8, or of the wrong shape for the type read);
    /// <see cref="InvalidOperationException"/> for a name or text escaping half a surrogate pair ("\ud800"),
    /// which parses but cannot be read as a string, and for a value of another kind than the one asked for;
    /// <see cref="ArgumentException"/> for a string that itself holds half a pair (it cannot be turned into
    /// UTF-8 for the parser) and for a name given twice in an object read into a node.
    /// </summary>
    public static bool IsBadText(Exception e) =>
        e is JsonException
            or InvalidOperationException and not ObjectDisposedException
            or ArgumentException and not ArgumentNullException;
}
