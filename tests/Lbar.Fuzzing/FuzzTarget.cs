namespace Lbar.Fuzzing;

/// <summary>
/// One reader of outside data under fuzzing. <see cref="Read"/> hands it one input and returns what the
/// reader made of it in a word ("record", "no record", "clear error"...); it throws
/// <see cref="FuzzContractException"/> when the reader answered, but not with its documented fallback.
/// Any other exception out of it is a crash.
/// </summary>
public sealed class FuzzTarget
{
    /// <summary>The name on the command line and the seed folder under tests/fuzz-seeds.</summary>
    public required string Name { get; init; }

    /// <summary>What the reader gives for input it cannot use, as the report states it.</summary>
    public required string Fallback { get; init; }

    public required Func<byte[], string> Read { get; init; }

    /// <summary>Words the mutator inserts beyond those it finds in the seeds.</summary>
    public IReadOnlyList<string> Tokens { get; init; } = [];

    /// <summary>
    /// Mends a checksum or similar after a mutation, so most inputs reach the reader's deeper code
    /// instead of stopping at its first check. Applied to half the inputs.
    /// </summary>
    public Func<byte[], byte[]>? Repair { get; init; }

    /// <summary>Inputs of the short round in the tests; a few thousand, fewer where one input costs milliseconds.</summary>
    public int ShortRunInputs { get; init; } = 3000;

    /// <summary>Set-up before a run and its undoing after (a scratch folder, a quiet console).</summary>
    public Func<IDisposable>? Session { get; init; }
}
