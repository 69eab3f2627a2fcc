/*
 * Checks the parser and lookups of AssetsPathMapping, which reads lines of "bundle,package path"
 * and answers from path to bundle and from bundle to its paths. Parse feeds a string straight to
 * Initialize, so no bundle file is involved. Faulty input does not throw: it is logged to the host
 * and the remaining lines are still used, so the tests look at both the lookups and the log.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class AssetsPathMappingTests : IDisposable
{
    /// <summary>
    /// The first and third lines name the same bundle with another between them, so grouping cannot
    /// rely on neighbouring lines.
    /// </summary>
    private const string Map = "ui/main_png.assetbundle,UI/Main.png\nsounds/bg_mp3.assetbundle,Sounds/Bg.mp3\nui/main_png.assetbundle,UI/Back.png\n";

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    private static AssetsPathMapping Parse(string? content)
    {
        var mapping = new AssetsPathMapping();
        mapping.Initialize(content);
        return mapping;
    }

    /// <summary>Everything the lookups say about the given paths and bundles, for comparing two parses.</summary>
    private static string Describe(AssetsPathMapping mapping, string[] paths, string[] bundles)
    {
        // Includes both path lookups, MapAssetPath and GetAssetBundleName, so a parse that filled
        // one differently from the other would change the text.
        var lines = new List<string>();
        foreach (var path in paths)
        {
            var found = mapping.MapAssetPath(path, out var bundle, out var name);
            lines.Add($"{path}: {found} {bundle} {name} {mapping.GetAssetBundleName(path)}");
        }
        foreach (var bundle in bundles) lines.Add($"{bundle}: {string.Join("|", mapping.GetAllAssetNames(bundle))}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void Names_its_own_asset_and_bundle()
    {
        var mapping = new AssetsPathMapping();
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", mapping.AssetName);
        // This is the naming rule applied to the asset name above: prefix removed, dot to
        // underscore, lower case, suffix added.
        Assert.Equal("assetsmap_bytes.assetbundle", mapping.AssetbundleName);
    }

    [Fact]
    public void Lookups_answer_both_ways_and_list_a_bundles_assets_in_file_order()
    {
        var mapping = Parse(Map);
        Assert.True(mapping.MapAssetPath("UI/Back.png", out var bundle, out var name));
        Assert.Equal(("ui/main_png.assetbundle", "UI/Back.png"), (bundle, name));
        Assert.Equal("sounds/bg_mp3.assetbundle", mapping.GetAssetBundleName("Sounds/Bg.mp3"));
        Assert.Equal(["UI/Main.png", "UI/Back.png"], mapping.GetAllAssetNames("ui/main_png.assetbundle"));

        // Both variables still hold the values of the successful lookup, so the nulls below prove
        // that a miss resets them.
        Assert.False(mapping.MapAssetPath("UI/Missing.png", out bundle, out name));
        Assert.Null(bundle);
        Assert.Null(name);
        Assert.Null(mapping.GetAssetBundleName("UI/Missing.png"));
        Assert.Null(mapping.GetAssetBundleName("Assets/AssetsPackage/UI/Main.png")); // keys are package paths
        var none = mapping.GetAllAssetNames("nothing.assetbundle");
        Assert.Empty(none);
        // Two different unknown bundles get the same empty instance, so a miss allocates no new
        // collection.
        Assert.Same(none, mapping.GetAllAssetNames("other.assetbundle"));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Windows_line_ends_parse_like_plain_ones_and_a_lone_carriage_return_stays_in_the_name()
    {
        // The last path ends in a carriage return and must be missed in both parses; it would be
        // found if "\r" stayed attached to the name.
        string[] paths = ["UI/Main.png", "Sounds/Bg.mp3", "UI/Back.png", "UI/Back.png\r"];
        string[] bundles = ["ui/main_png.assetbundle", "sounds/bg_mp3.assetbundle"];
        var plain = Describe(Parse(Map), paths, bundles);
        Assert.Equal(plain, Describe(Parse(Map.Replace("\n", "\r\n")), paths, bundles));

        // Without a following "\n" the carriage return ends nothing, so this is one line with
        // three fields: "a.assetbundle", "X.png\rb.assetbundle" and "Y.png". The third is ignored,
        // which is why "Y.png" is unknown.
        var lone = Parse("a.assetbundle,X.png\rb.assetbundle,Y.png\n");
        Assert.Equal("a.assetbundle", lone.GetAssetBundleName("X.png\rb.assetbundle"));
        Assert.Null(lone.GetAssetBundleName("Y.png"));
    }

    [Fact]
    public void Extra_fields_are_ignored_and_nothing_is_trimmed()
    {
        var mapping = Parse("a.assetbundle,X/Y.png,extra\n b.assetbundle , Z.png \n");
        Assert.Equal("a.assetbundle", mapping.GetAssetBundleName("X/Y.png"));
        // The spaces around both fields are part of the names, so the key must be given with them.
        Assert.Equal(" b.assetbundle ", mapping.GetAssetBundleName(" Z.png "));
        Assert.Null(mapping.GetAssetBundleName("Z.png"));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Lines_without_a_separator_are_logged_one_by_one_and_the_rest_is_read()
    {
        var mapping = Parse("   \nnocomma\n\n\na.assetbundle,X.png\n");
        // The line of three spaces is reported, but the empty lines are skipped without an entry.
        Assert.Equal(
            [(LogLevel.Error, "splitArr length < 2 :    "), (LogLevel.Error, "splitArr length < 2 : nocomma")],
            host.Log.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal("a.assetbundle", mapping.GetAssetBundleName("X.png"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_content_is_an_error_and_leaves_the_map_empty(string? content)
    {
        var mapping = Parse(content);
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal((LogLevel.Error, "ResourceNameMap empty!!"), (entry.Level, entry.Message));
        // Lookups stay usable after the error and simply miss.
        Assert.False(mapping.MapAssetPath("UI/Main.png", out _, out _));
    }

    [Fact]
    public void A_package_path_named_twice_keeps_its_first_line_in_every_lookup()
    {
        var mapping = Parse("a.assetbundle,X.png\nb.assetbundle,X.png\nb.assetbundle,Y.png\n");
        Assert.True(mapping.MapAssetPath("X.png", out var bundle, out _));
        Assert.Equal("a.assetbundle", bundle);
        Assert.Equal("a.assetbundle", mapping.GetAssetBundleName("X.png"));
        Assert.Equal(["X.png"], mapping.GetAllAssetNames("a.assetbundle"));
        // The rejected second line must be left out of the bundle's own list too; otherwise b
        // would list X.png while X.png resolves to a.
        Assert.Equal(["Y.png"], mapping.GetAllAssetNames("b.assetbundle"));
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        // The message quotes the rejected line, so the duplicate can be found in the map.
        Assert.Contains("b.assetbundle,X.png", entry.Message, StringComparison.Ordinal);
    }
}
