/*
 * Checks that assets written into a bundle come back with the same contents, and how a decoded
 * bundle behaves: caching, typed lookup, unloading and references into other bundles. Bytes come
 * from BundleFixtures or an AssetBundleWriter, are decoded in memory, and assets are then loaded
 * by path. Decoded bundles join a list that AssetBundle keeps, and a reference can reach from one
 * loaded bundle into another. The last test stays with the writer and its refusals.
 */
using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using static Tidewharf.Platform.Tests.Assets.BundleFixtures;

namespace Tidewharf.Platform.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each runs with a fresh host that
    /// Dispose ends.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(PayloadCodec.None)]
    [InlineData(PayloadCodec.Lz4)]
    public void Every_kind_comes_back_as_written(PayloadCodec codec)
    {
        var bundle = AssetBundle.Decode(EveryKind(codec), "every");

        var text = bundle.LoadAsset<TextAsset>(TextPath)!;
        // The raw bytes keep the UTF-8 byte order mark that the fixture starts with, while Text
        // leaves it out.
        Assert.Equal(TextBytes, text.Bytes);
        Assert.Equal("id,名前\n1,ok\r\n", text.Text);
        Assert.Equal("Hello", text.Name);
        Assert.Equal(TextPath, text.AssetPath);

        var texture = bundle.LoadAsset<Texture>(TexturePath)!;
        Assert.Equal(PatternTexture().Pixels, texture.Pixels);
        Assert.Equal((5, 3), (texture.Width, texture.Height));

        var sprite = bundle.LoadAsset<Sprite>(SpritePath)!;
        Assert.Equal(new PixelRect(1, 1, 6, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.25f, 1f), sprite.Pivot);
        Assert.Equal(32f, sprite.PixelsPerUnit);
        Assert.Equal(PatternTexture(8, 4).Pixels, sprite.Texture.Pixels);

        var clip = bundle.LoadAsset<AudioClip>(SoundPath)!;
        // Eight interleaved samples on two channels make four frames.
        Assert.Equal((2, 8000, SoundSamples.Length / 2), (clip.Channels, clip.Frequency, clip.FrameCount));
        // Each 16-bit sample is divided by 32768, so −32768 becomes exactly −1 and 32767 stays
        // just under 1.
        Assert.Equal(SoundSamples.Select(s => s / 32768f), clip.Samples);

        var material = bundle.LoadAsset<Material>(MaterialPath)!;
        Assert.Equal("Sprites/Plain", material.ShaderName);
        Assert.Equal(new Color(1f, 128 / 255f, 0f), material.Color);
        // A reference inside the bundle gives the very object that a direct load gives, not a
        // second copy; the template below holds this material in the same way.
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(0.25f, material.GetFloat("cutoff"));
        Assert.Equal(new Vector4(2, 3, 0, 1), material.GetVector("tiling"));

        var template = bundle.LoadAsset<AssetTemplate>(TemplatePath)!;
        var box = template.Instantiate();
        Assert.Same(material, Assert.Single(box.GetComponent<AssetList>()!.Items));
    }

    [Fact]
    public void Loads_are_cached_typed_and_null_for_what_is_not_there()
    {
        var bundle = AssetBundle.Decode(EveryKind(PayloadCodec.None));

        Assert.Same(bundle.LoadAsset(TexturePath), bundle.LoadAsset(TexturePath));
        // A sprite's path also answers a request for a texture, with the one the sprite uses. A
        // kind that does not fit gives null, as the next check shows.
        Assert.Same(bundle.LoadAsset<Sprite>(SpritePath)!.Texture, bundle.LoadAsset<Texture>(SpritePath));
        Assert.Null(bundle.LoadAsset<AudioClip>(TexturePath));
        Assert.Null(bundle.LoadAsset("Assets/AssetsPackage/Nowhere.txt"));
        // Six paths give six objects, with the sprite's texture not counted. Asking for textures
        // gives two: the pattern and the one behind the sprite.
        Assert.Equal(6, bundle.LoadAllAssets().Length);
        Assert.Equal(2, bundle.LoadAllAssets<Texture>().Length);
        // Names come in the order in which EveryKind added them.
        Assert.Equal([TextPath, TexturePath, SpritePath, SoundPath, MaterialPath, TemplatePath], bundle.GetAllAssetNames());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_keeps_or_destroys_what_was_loaded(bool destroyLoaded)
    {
        var bundle = AssetBundle.Decode(EveryKind(PayloadCodec.Lz4));
        var texture = bundle.LoadAsset<Texture>(TexturePath)!;

        bundle.Unload(destroyLoaded);

        Assert.False(EngineObject.IsAlive(bundle));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // The flag decides only what happens to loaded assets; the bundle itself is dead and off
        // the list either way, and later loads from it throw.
        Assert.Equal(!destroyLoaded, EngineObject.IsAlive(texture));
        if (!destroyLoaded) Assert.Equal(PatternTexture().Pixels, texture.Pixels);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset(TexturePath));
    }

    [Fact]
    public void A_reference_into_another_bundle_needs_that_bundle_loaded()
    {
        var textures = new AssetBundleWriter();
        textures.AddTexture(TexturePath, PatternTexture());
        var materials = new AssetBundleWriter();
        materials.AddMaterial(MaterialPath, MaterialJson());
        var materialBytes = materials.ToArray();

        // No bundle with the texture is loaded yet, so the error must name the document, the field
        // in it and the path that was not found.
        var missing = Assert.Throws<DocumentException>(() => AssetBundle.Decode(materialBytes, "materials").LoadAsset(MaterialPath));
        Assert.Equal((MaterialPath, "$.mainTexture"), (missing.Document, missing.Path));
        Assert.Contains(TexturePath, missing.Message);

        var textureBundle = AssetBundle.Decode(textures.ToArray(), "textures");
        // The same bytes load once the texture bundle is present, so the earlier failure lay in
        // the lookup and not in the data.
        var material = AssetBundle.Decode(materialBytes, "materials again").LoadAsset<Material>(MaterialPath)!;
        Assert.Same(textureBundle.LoadAsset<Texture>(TexturePath), material.MainTexture);
    }

    [Fact]
    public void The_writer_refuses_what_the_reader_would_refuse()
    {
        // Each bad entry is refused as it is added, before ToArray: a repeated path, a path with a
        // ".." segment, sound data that does not decode and a template with no objects.
        var writer = new AssetBundleWriter();
        writer.AddText("a.txt", "x");
        Assert.Throws<ArgumentException>(() => writer.AddText("a.txt", "again"));
        Assert.Throws<ArgumentException>(() => writer.AddText("../escape.txt", "x"));
        Assert.Throws<AssetDecodeException>(() => writer.AddAudio("bad.wav", "RIFF????"u8));
        Assert.Throws<DocumentException>(() => writer.AddTemplate("bad.template", "{ \"objects\": [] }"));
    }
}
