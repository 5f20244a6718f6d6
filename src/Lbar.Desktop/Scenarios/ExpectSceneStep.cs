/*
 * Ties a scene name to its verb and yields it as the sole argument word.
 */
namespace Lbar.Desktop.Scenarios;

/// <summary>"expect-scene NAME": the active scene.</summary>
public sealed record ExpectSceneStep(string Scene) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.ExpectScene;

    protected override IEnumerable<string> Words => [Scene];
}
