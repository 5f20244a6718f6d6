namespace Lbar.Fuzzing;

/// <summary>One kind of failure found in a run, with its first input.</summary>
public sealed class FuzzFailure
{
    public required string Message { get; init; }

    public required string Preview { get; init; }

    public string? SavedTo { get; init; }

    public int Count { get; set; }
}
