namespace Lbar.Engine.Platform;

/// <summary>What is handed to the share sheet: an optional file and its texts.</summary>
public sealed record ShareRequest(string? FilePath, string Subject, string Title, string Text);
