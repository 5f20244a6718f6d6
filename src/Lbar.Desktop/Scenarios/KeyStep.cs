using Lbar.Engine.Input;

namespace Lbar.Desktop.Scenarios;

/// <summary>"key KEY[+KEY…]": the keys go down together and come up on the next frame.</summary>
public sealed record KeyStep(string Combination, IReadOnlyList<Key> Keys) : ScenarioStep
{
    public override ScenarioVerb Verb => ScenarioVerbs.Key;

    protected override IEnumerable<string> Words => [Combination];

    public bool Equals(KeyStep? other) => other is not null && base.Equals(other) && other.Combination == Combination && other.Keys.SequenceEqual(Keys);

    public override int GetHashCode() => HashCode.Combine(base.GetHashCode(), Combination);
}
