namespace Lbar.Desktop.Scenarios;

/// <summary>One line of a scenario: its verb and arguments, an optional time to wait for it, or why it cannot run.</summary>
public sealed record ScenarioStep(int Line, string Source, string Verb, IReadOnlyList<string> Arguments, double? Within, string? Error);
