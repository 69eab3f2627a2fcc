namespace Tidewharf.Platform.Navigation;

/// <summary>The enabled navigation agents of a world, for separation (one per world).</summary>
internal sealed class NavigationAgents
{
    public readonly List<NavigationAgent> Enabled = [];
}
