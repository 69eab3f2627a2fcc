namespace Tidewharf.EndToEnd.Tests.Visual;

/// <summary>Window tests share one display for the whole run.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
