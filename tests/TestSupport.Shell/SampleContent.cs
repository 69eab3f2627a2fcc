namespace Tidewharf.TestSupport;

/// <summary>The sample content (game/AssetsPackage) built by the content builder, in this process.</summary>
public static class SampleContent
{
    public const string ManifestBundleName = "Test";

    /// <summary>Builds the sample assets into <paramref name="streamingAssets"/> (its AssetBundles folder); fails with the builder's report.</summary>
    public static void BuildInto(string streamingAssets)
    {
        var report = new StringWriter();
        var assets = Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "AssetsPackage");
        var code = Tidewharf.ContentBuilder.CommandLineApp.Run(["build", "--assets", assets, "--out", streamingAssets], report, report);
        if (code != 0) throw new InvalidOperationException($"The content builder failed ({code}):\n{report}");
    }
}
