namespace Lbar.Desktop.Host;

/// <summary>A start-up problem with what the command line asked for; the message names the option.</summary>
public sealed class StartupException(string message) : Exception(message);
