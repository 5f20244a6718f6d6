namespace Lbar.Engine.Driving;

/// <summary>
/// A driven step that could not be done as a person would do it: <see cref="Problem"/> says what stood in
/// the way in one line; the message may add what the log said last.
/// </summary>
public sealed class DriverException : InvalidOperationException
{
    public DriverException(string problem, string? message = null)
        : base(message ?? problem)
    {
        Problem = problem;
    }

    public DriverException()
        : this("the step could not be done")
    {
    }

    public DriverException(string message, Exception innerException)
        : base(message, innerException)
    {
        Problem = message;
    }

    public string Problem { get; }
}
