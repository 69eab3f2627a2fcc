/*
 * Pins how asset paths turn into bundle names, package paths and on-disk or URL locations, by
 * calling the static AssetBundleUtility and comparing exact strings. Each test runs against a
 * headless host that supplies the persistent and streaming folders and records the log. The
 * location tests first check pure string joining, then put real files in those folders to see
 * which copy is chosen. A path may be refused by returning null or false, with the reason going to
 * the host's log, so many tests check the result and the log together.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class AssetBundleUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts out belonging
    /// to that case alone and can be asserted as a whole.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read again at each use rather than stored, because one test changes the host's path halfway
    /// and expects the new value here.
    /// </summary>
    private string Persistent => Application.PersistentDataPath;

    private string Streaming => Application.StreamingAssetsPath;

    private static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    /// <summary>
    /// Order matters: "Assets/AssetsPackage/UI/My Panel.Big.png" loses its prefix, then its space,
    /// then has its dots turned to underscores, giving "UI/MyPanel_Big_png". Only after that comes
    /// ".assetbundle", or its own dot would be replaced too.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetsPackage/Sounds/Bg Music.mp3", "sounds/bgmusic_mp3.assetbundle")]
    [InlineData("Sounds/Bg.mp3", "sounds/bg_mp3.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/My Panel.Big.png", "ui/mypanel_big_png.assetbundle")]
    [InlineData("UI/ .png", "ui/_png.assetbundle")]
    [InlineData("Assets/AssetsPackage/Deep/A B/C.D.E", "deep/ab/c_d_e.assetbundle")]
    public void Naming_rule_strips_the_prefix_removes_spaces_then_dots_and_lower_cases(string assetPath, string expected)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath));
        // The data includes "Sounds/Bg.mp3", which has no prefix at all, so a path already
        // relative to the package must pass without an error.
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Naming_a_path_outside_the_package_logs_and_goes_on_with_the_whole_path()
    {
        Assert.Equal("assets/other/x_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/X.png"));
        // Taken before the empty and null calls below, so it counts only the entry for the path
        // outside the package.
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal((LogLevel.Error, "Asset path is not a package path!"), (entry.Level, entry.Message));
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(""));
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(null));
    }

    [Fact]
    public void Package_and_asset_paths_convert_both_ways()
    {
        Assert.Equal("Assets/AssetsPackage/UI/Main.png", AssetBundleUtility.PackagePathToAssetsPath("UI/Main.png"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/AssetsPackage/UI/Main.png"));
        // "AssetsPackageX" begins with the same letters, so a prefix test that left out the
        // separator would wrongly accept it.
        Assert.False(AssetBundleUtility.IsPackagePath("Assets/AssetsPackageX/Main.png"));
        Assert.Equal("UI/Main.png", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/UI/Main.png"));
        Assert.Empty(host.Log.Entries);
        // Unlike the naming rule, this conversion logs an error for a path without the prefix, yet
        // still returns it unchanged.
        Assert.Equal("UI/Main.png", AssetBundleUtility.AssetsPathToPackagePath("UI/Main.png"));
        Assert.True(host.Log.Contains(LogLevel.Error, "Asset path is not a package path!"));
    }

    /// <summary>
    /// Null and "" both give the bare subfolder with no trailing slash; the flag alone picks
    /// "Hotfix" or "AssetBundles".
    /// </summary>
    [Theory]
    [InlineData(null, true, "Hotfix")]
    [InlineData("", true, "Hotfix")]
    [InlineData("", false, "AssetBundles")]
    [InlineData("ui/main_png.assetbundle", false, "AssetBundles/ui/main_png.assetbundle")]
    [InlineData("HotFix_Project.dll", true, "Hotfix/HotFix_Project.dll")]
    public void Locations_join_the_place_the_subfolder_and_the_path(string? assetPath, bool isHotFix, string expected)
    {
        Assert.Equal(Persistent + "/" + expected, AssetBundleUtility.GetPersistentDataPath(assetPath, isHotFix));
        Assert.Equal("file://" + Persistent + "/" + expected, AssetBundleUtility.GetPersistentFilePath(assetPath, isHotFix));
        Assert.Equal(Streaming + "/" + expected, AssetBundleUtility.GetStreamingAssetsFilePath(assetPath, isHotFix));
        // This method takes no hot-fix flag and answers for "AssetBundles" only.
        if (!isHotFix) Assert.Equal(Streaming + "/" + expected, AssetBundleUtility.GetStreamingAssetsDataPath(assetPath));
    }

    [Fact]
    public void A_place_ending_in_a_separator_gets_no_doubled_one()
    {
        host.World.Application.PersistentDataPath = Persistent + "/";
        // Persistent now ends in "/", so the expected string adds none of its own.
        Assert.Equal(Persistent + "AssetBundles/a.assetbundle", AssetBundleUtility.GetPersistentDataPath("a.assetbundle", false));
    }

    [Fact]
    public void A_persistent_copy_wins_from_the_moment_it_exists_and_only_while_it_does()
    {
        Touch(Path.Combine(Streaming, "AssetBundles", "x.assetbundle"));
        var streamingUrl = Streaming + "/AssetBundles/x.assetbundle";
        Assert.Equal(streamingUrl, AssetBundleUtility.GetAssetBundleFileUrl("x.assetbundle", false));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits("x.assetbundle", false));

        var persistent = Path.Combine(Persistent, "AssetBundles", "x.assetbundle");
        Touch(persistent);
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("x.assetbundle", false));
        Assert.Equal("file://" + Persistent + "/AssetBundles/x.assetbundle", AssetBundleUtility.GetAssetBundleFileUrl("x.assetbundle", false));

        File.Delete(persistent);
        Assert.Equal(streamingUrl, AssetBundleUtility.GetAssetBundleFileUrl("x.assetbundle", false));
    }

    [Fact]
    public void The_hot_update_folder_is_looked_up_only_in_the_two_Hotfix_folders()
    {
        Touch(Path.Combine(Persistent, "AssetBundles", "src_version.bytes"));
        // The copy under "AssetBundles" must not count. No streaming file was written either, so
        // the fallback is returned without requiring that it exists.
        Assert.Equal(Streaming + "/Hotfix/src_version.bytes", AssetBundleUtility.GetAssetBundleFileUrl("src_version.bytes", true));
        Touch(Path.Combine(Persistent, "Hotfix", "src_version.bytes"));
        Assert.Equal("file://" + Persistent + "/Hotfix/src_version.bytes", AssetBundleUtility.GetAssetBundleFileUrl("src_version.bytes", true));
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, rooted paths in both styles,
    /// backslashes, an empty segment and a "." segment.
    /// </summary>
    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("ui/../../outside.assetbundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("ui\\..\\..\\x")]
    [InlineData("ui//x.assetbundle")]
    [InlineData("./x.assetbundle")]
    public void Paths_that_could_leave_the_folder_are_refused_with_an_error(string path)
    {
        // A file where an escaping path would land, to show that it is not reached.
        Touch(Path.Combine(Persistent, "outside.assetbundle"));

        Assert.Null(AssetBundleUtility.GetPersistentDataPath(path, false));
        Assert.Null(AssetBundleUtility.GetPersistentFilePath(path, false));
        Assert.Null(AssetBundleUtility.GetStreamingAssetsFilePath(path, true));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(path, false));
        // Drops the entries of the calls above, so that Single shows the URL lookup reports a
        // refusal once although it has two folders to consider.
        host.Log.Clear();
        Assert.Null(AssetBundleUtility.GetAssetBundleFileUrl(path, false));
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith($"Refused the resource path \"{OutsideText.ForLog(path)}\": ", entry.Message);
    }
}
