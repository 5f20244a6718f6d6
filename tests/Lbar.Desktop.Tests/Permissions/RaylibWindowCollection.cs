namespace Lbar.Desktop.Tests.Permissions;

/// <summary>Raylib has one window per process: tests that open it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection
{
    public const string Name = "Raylib window";
}
