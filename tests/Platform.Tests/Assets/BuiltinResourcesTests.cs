/*
 * Checks BuiltinResources, which loads loose files from a folder under the application's data
 * path. The constructor fills that folder with an image, a text and three templates, two of them
 * bad on purpose. The tests then load by relative path without extension and expect an asset, a
 * null or an exception.
 */
using Tidewharf.TestSupport;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which needs the host for its data path.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public BuiltinResourcesTests()
    {
        Write("Textures/Icon.png", TestMedia.Png(3, 2, TestMedia.Pattern));
        Write("Prefabs/Dialog.template", """
            { "objects": [ { "name": "Dialog", "components": [ { "type": "Tidewharf.Platform.Assets.AssetList",
              "fields": { "Items": [ { "asset": "Textures/Icon.png" } ] } } ] } ] }
            """u8.ToArray());
        Write("Texts/Notice.txt", "通知"u8.ToArray());
        Write("Prefabs/Broken.template", "{ \"objects\": [ { \"components\": [ { \"type\": \"X\" } ] } ] }"u8.ToArray());
        Write("Prefabs/Lost.template", """{ "objects": [ { "components": [ { "type": "Tidewharf.Platform.Assets.AssetList", "fields": { "Items": [ { "asset": "Textures/None.png" } ] } } ] } ] }"""u8.ToArray());
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Paths_without_extension_find_the_file_and_its_references()
    {
        var template = BuiltinResources.Load<AssetTemplate>("Prefabs/Dialog")!;
        var dialog = template.Instantiate();

        // The template names its icon with the extension and the test loads it without; both must
        // reach one cached object.
        var icon = Assert.IsType<Texture>(Assert.Single(dialog.GetComponent<AssetList>()!.Items));
        Assert.Same(icon, BuiltinResources.Load<Texture>("Textures/Icon"));
        Assert.Equal(new Rgba32(37, 53, 0, 253), icon.GetPixel(1, 1));
        Assert.Same(template, BuiltinResources.Load("Prefabs/Dialog"));
        Assert.Equal("通知", BuiltinResources.Load<TextAsset>("Texts/Notice")!.Text);
    }

    /// <summary>
    /// A path that finds nothing, climbs out of the folder or is absolute gives null and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Nothing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Missing_or_unsafe_paths_give_null(string path) => Assert.Null(BuiltinResources.Load(path));

    [Fact]
    public void Bad_built_in_documents_fail_clearly()
    {
        // A missing asset reference fails while the template is loaded. An unknown component type,
        // as in Broken, passes loading and fails only on Instantiate.
        var lost = Assert.Throws<DocumentException>(() => BuiltinResources.Load("Prefabs/Lost"));
        Assert.Equal(("Prefabs/Lost.template", "$.objects[0].components[0].fields.Items[0]"), (lost.Document, lost.Path));
        var broken = BuiltinResources.Load<AssetTemplate>("Prefabs/Broken")!;
        Assert.Throws<DocumentException>(() => broken.Instantiate());
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(host.World.Application.DataPath, BuiltinResources.FolderName, relative);
        // Does nothing for a folder that already exists, so several files can share one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
