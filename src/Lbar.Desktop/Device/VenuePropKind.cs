namespace Lbar.Desktop.Device;

/// <summary>What stands at a placed spot of the simulated venue.</summary>
public enum VenuePropKind
{
    RoundTree,
    Conifer,
    Bush,
    FlowerBush,
    Bench,
}
