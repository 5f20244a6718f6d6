namespace Lbar.Desktop.Platform;

/// <summary>
/// A start-up problem: with what the command line asked for (the message names the option; exit code 2),
/// or with the machine, such as no display (exit code 1).
/// </summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
