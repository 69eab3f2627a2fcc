namespace Tidewharf.Platform.Raylib.Tests.Harness;

/// <summary>Window tests share one display for the whole run of their test assembly.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
