using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.TestSupport;

namespace Tidewharf.Platform.Tests.Assets;

/// <summary>Decoding a bundle's large self-contained assets side by side before they are loaded one by one.</summary>
public sealed class BundlePreloadTests : IDisposable
{
    private const string SoundPath = "Assets/AssetsPackage/Sounds/Loop.wav";
    private const string MaterialPath = "Assets/AssetsPackage/Materials/Plain.material";

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    private static string TexturePath(int i) => $"Assets/AssetsPackage/Textures/T{i}.png";

    private static Texture Noise(int seed)
    {
        var pixels = new byte[256 * 256 * 4];
        new Random(seed).NextBytes(pixels);
        return new Texture(256, 256, pixels);
    }

    /// <summary>Four 256 KB textures, a sound and a material that refers to the first texture: well above the size worth preloading.</summary>
    private static byte[] Build(PayloadCodec codec)
    {
        var writer = new AssetBundleWriter();
        for (var i = 0; i < 4; i++) writer.AddTexture(TexturePath(i), Noise(i), codec);
        writer.AddAudio(SoundPath, TestMedia.Wav(1, 2, 8000, 16, TestMedia.Pcm16(BundleFixtures.SoundSamples)), codec);
        writer.AddMaterial(MaterialPath, BundleFixtures.MaterialJson(TexturePath(0)), codec);
        return writer.ToArray();
    }

    /// <summary>The bundle of <see cref="Build"/> with its sound's header broken.</summary>
    private static byte[] WithDamagedSound() => BundleFixtures.Rewritten(Build(PayloadCodec.None), bytes =>
    {
        var riff = bytes.AsSpan().IndexOf("RIFF"u8);
        bytes[riff] = (byte)'X';
    });

    /// <summary>The error a plain load (no preload, nothing decoded ahead) of the damaged sound in <paramref name="damaged"/> fails with.</summary>
    private static AssetBundleFormatException PlainSoundLoadError(byte[] damaged)
    {
        var plain = AssetBundle.Decode(damaged, "damaged");
        var error = Assert.Throws<AssetBundleFormatException>(() => plain.LoadAsset(SoundPath));
        plain.Unload(unloadAllLoadedObjects: false);
        return error;
    }

    [Theory]
    [InlineData(PayloadCodec.None)]
    [InlineData(PayloadCodec.Lz4)]
    public void Preloaded_assets_are_the_ones_later_loads_return_with_the_same_contents(PayloadCodec codec)
    {
        var bytes = Build(codec);
        var plain = AssetBundle.Decode(bytes, "plain");
        var expected = plain.LoadAllAssets();
        plain.Unload(unloadAllLoadedObjects: false);

        var bundle = AssetBundle.Decode(bytes, "preloaded");
        bundle.Preload([.. bundle.GetAllAssetNames(), "Assets/AssetsPackage/Not/There.png", TexturePath(0)]);
        var first = bundle.LoadAsset<Texture>(TexturePath(0))!;
        Assert.Same(first, bundle.LoadAsset<Texture>(TexturePath(0)));
        // The material, decoded in order afterwards, refers to the very texture that was preloaded.
        Assert.Same(first, bundle.LoadAsset<Material>(MaterialPath)!.MainTexture);

        var loaded = bundle.LoadAllAssets();
        Assert.Equal(expected.Length, loaded.Length);
        for (var i = 0; i < loaded.Length; i++)
        {
            Assert.Equal(expected[i].GetType(), loaded[i].GetType());
            Assert.Equal(expected[i].AssetPath, loaded[i].AssetPath);
            Assert.Equal(expected[i].Name, loaded[i].Name);
            switch (loaded[i])
            {
                case Texture texture:
                    Assert.Equal(((Texture)expected[i]).Pixels, texture.Pixels);
                    break;
                case AudioClip clip:
                    Assert.Equal(((AudioClip)expected[i]).Samples, clip.Samples);
                    break;
            }
        }
    }

    [Fact]
    public void An_asset_that_fails_in_a_preload_fails_on_its_own_load_exactly_as_without_one()
    {
        var damaged = WithDamagedSound();
        var expected = PlainSoundLoadError(damaged);

        var bundle = AssetBundle.Decode(damaged, "damaged");
        bundle.Preload(bundle.GetAllAssetNames());
        var actual = Assert.Throws<AssetBundleFormatException>(() => bundle.LoadAsset(SoundPath));
        Assert.Equal(expected.Message, actual.Message);
        Assert.Equal(Noise(3).Pixels, bundle.LoadAsset<Texture>(TexturePath(3))!.Pixels);
        Assert.Throws<AssetBundleFormatException>(() => bundle.LoadAllAssets());
    }

    [Theory]
    [InlineData(PayloadCodec.None)]
    [InlineData(PayloadCodec.Lz4)]
    public async Task An_asset_decoded_ahead_on_a_worker_is_the_one_the_next_load_returns(PayloadCodec codec)
    {
        var bytes = Build(codec);
        var bundle = AssetBundle.Decode(bytes, "ahead");
        await bundle.DecodeAhead(TexturePath(1));
        await bundle.DecodeAhead(SoundPath);
        // A material refers to other assets, so it is decoded only by its own load, in order.
        Assert.True(bundle.DecodeAhead(MaterialPath).IsCompleted);
        // The bundle reads these bytes in place: wiped, only what was decoded ahead can still come out right.
        Array.Clear(bytes);

        var texture = bundle.LoadAsset<Texture>(TexturePath(1))!;
        Assert.Equal(Noise(1).Pixels, texture.Pixels);
        Assert.Equal(TexturePath(1), texture.AssetPath);
        Assert.Same(texture, bundle.LoadAsset<Texture>(TexturePath(1)));
        Assert.Equal(BundleFixtures.SoundSamples.Length, bundle.LoadAsset<AudioClip>(SoundPath)!.Samples.Length);
        // Once loaded, asking again decodes nothing more.
        Assert.True(bundle.DecodeAhead(TexturePath(1)).IsCompleted);
        Assert.Same(texture, bundle.LoadAsset<Texture>(TexturePath(1)));
    }

    [Fact]
    public async Task An_asset_that_fails_when_decoded_ahead_fails_on_its_own_load_exactly_as_without()
    {
        var damaged = WithDamagedSound();
        var expected = PlainSoundLoadError(damaged);

        var bundle = AssetBundle.Decode(damaged, "damaged");
        await bundle.DecodeAhead(SoundPath);
        Assert.Equal(expected.Message, Assert.Throws<AssetBundleFormatException>(() => bundle.LoadAsset(SoundPath)).Message);
    }

    [Fact]
    public void Preloading_an_unloaded_bundle_is_refused()
    {
        var bundle = AssetBundle.Decode(Build(PayloadCodec.None), "gone");
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Throws<InvalidOperationException>(() => bundle.Preload(bundle.GetAllAssetNames()));
    }
}
