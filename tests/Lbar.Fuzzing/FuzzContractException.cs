namespace Lbar.Fuzzing;

/// <summary>A reader answered an input without the fallback it promises (no reason given, a value out of range...).</summary>
public sealed class FuzzContractException : Exception
{
    public FuzzContractException()
    {
    }

    public FuzzContractException(string message)
        : base(message)
    {
    }

    public FuzzContractException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
