namespace Lbar.Desktop.Tests.EndToEnd;

/// <summary>
/// The scenario runs share one collection so they play one after another: each is a whole program drawing
/// with a software renderer, and side by side they would starve each other past their time limit.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EndToEndCollection
{
    public const string Name = "End-to-end scenarios";
}
