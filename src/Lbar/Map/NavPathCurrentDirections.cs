namespace Lbar.Map;

/// <summary>A walking path: its corners in walking order, the destination last.</summary>
public sealed class NavPathCurrentDirections
{
    public List<NavPathNode?>? navPathNodes;
}
