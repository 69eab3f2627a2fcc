/*
 * Checks animation clips from two sources: JSON documents added to an asset bundle, and channels
 * made directly in code. A good document is written to a bundle, decoded, loaded and sampled. A
 * bad one must be refused by AddAnimationClip itself, before any bundle is produced, with a
 * message that gives the asset path and the place of the fault. Keys out of time order are an
 * error in a document, but in code they are sorted and logged as a warning.
 */
using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.Tests.Mathematics;

namespace Tidewharf.Platform.Tests.Animation;

public sealed class AnimationClipDocumentTests : HostFixture
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path. The clip takes its name, "Spin", from the
    /// file name without folder or extension.
    /// </summary>
    private const string Path = "Assets/AssetsPackage/Animations/Spin.clip";

    private const string Spin = """
        { "length": 2, "loop": true,
          "channels": [
            { "path": "FL", "property": "eulerAngles", "keys": [ { "time": 0, "value": [0, 0, 90] }, { "time": 2, "value": [720, 0, 90] } ] },
            { "property": "position", "interpolation": "step", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 1, 0] } ] } ] }
        """;

    [Fact]
    public void A_clip_document_goes_through_a_bundle_and_samples_as_written()
    {
        var writer = new AssetBundleWriter();
        writer.AddAnimationClip(Path, Spin, PayloadCodec.Lz4);
        var bundle = AssetBundle.Decode(writer.ToArray(), "clips");
        var clip = bundle.LoadAsset<AnimationClip>(Path)!;
        Assert.Equal("Spin", clip.Name);
        Assert.Equal(2f, clip.Length);
        Assert.True(clip.Loop);
        Assert.Equal(2, clip.Channels.Count);

        // The keys at 0° and 720° are the same orientation, so the angles have to be interpolated
        // before they become a quaternion; blending the two end rotations would show no spin. A
        // quarter second gives 0.25 / 2 × 720 = 90°. Sample returns the quaternion's parts in a
        // Vector4.
        var spin = clip.Channels[0];
        var at = spin.Sample(clip.ClipTime(2.25f)); // wraps to 0.25 s: 90° about x, after the 90° about z
        MathAssert.SameRotation(Tidewharf.Platform.Mathematics.Rotation.FromEuler(90f, 0f, 90f), new Quaternion(at.X, at.Y, at.Z, at.W), 1e-4f);
        var step = clip.Channels[1];
        // A step channel keeps the earlier value right up to the next key and takes the new one
        // exactly at that key's time.
        Assert.Equal(0f, step.Sample(0.99f).Y);
        Assert.Equal(1f, step.Sample(1f).Y);
        bundle.Unload(true);
    }

    /// <summary>
    /// Rows hold a label for the failure text, the document, and how the message must start after
    /// the asset path. Faults in the content are placed by a JSON path such as $.channels[0]; the
    /// truncated document is placed by line instead, and only that first word is compared.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { "keys out of order", """{ "channels": [ { "property": "position", "keys": [ { "time": 1, "value": [0,0,0] }, { "time": 0.5, "value": [1,0,0] } ] } ] }""", "$.channels[0].keys[1].time: 0.5 comes before the previous key's 1; keys must be in time order" },
        { "unknown property", """{ "channels": [ { "property": "colour", "keys": [ { "time": 0, "value": [0,0,0] } ] } ] }""", "$.channels[0].property: \"colour\" is not position, eulerAngles, rotation or scale" },
        { "no keys", """{ "channels": [ { "property": "scale", "keys": [] } ] }""", "$.channels[0].keys: a channel needs a \"keys\" array with at least one key" },
        { "quaternion of three", """{ "channels": [ { "property": "rotation", "keys": [ { "time": 0, "value": [0,0,0] } ] } ] }""", "$.channels[0].keys[0].value: expected an array of 4 numbers, found an array of 3" },
        { "bad path", """{ "channels": [ { "path": "CAR//Wheel", "property": "scale", "keys": [ { "time": 0, "value": [1,1,1] } ] } ] }""", "$.channels[0].path: \"CAR//Wheel\" is not a path of child names such as \"CAR/Wheel\"" },
        { "negative length", """{ "length": -1 }""", "$.length: the length must be 0 or more seconds" },
        { "negative time", """{ "channels": [ { "property": "scale", "keys": [ { "time": -0.1, "value": [1,1,1] } ] } ] }""", "$.channels[0].keys[0].time: a key's time must be 0 or more seconds" },
        { "unknown member", """{ "loops": true }""", "$.loops: unknown member \"loops\" (expected one of: length, loop, channels)" },
        { "truncated", """{ "channels": [ """, "line" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_clip_document_is_refused_with_the_place_of_the_fault(string name, string json, string message)
    {
        var error = Assert.Throws<DocumentException>(() => new AssetBundleWriter().AddAnimationClip(Path, json));
        Assert.True(error.Message.StartsWith($"{Path}: {message}", StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Fact]
    public void A_channel_made_in_code_with_keys_out_of_order_is_sorted_and_logged()
    {
        var channel = new AnimationChannel("Arm", AnimatedProperty.Position,
            [new AnimationKey(1f, new Vector4(10f, 0f, 0f, 0f)), new AnimationKey(0f, Vector4.Zero), new AnimationKey(0.5f, new Vector4(2f, 0f, 0f, 0f))]);
        Assert.Equal([0f, 0.5f, 1f], channel.Keys.Select(k => k.Time));
        // 0.75 is halfway between the sorted keys at 0.5 (x = 2) and 1 (x = 10), so x is 2 + 0.5 ×
        // 8 = 6.
        Assert.Equal(6f, channel.Sample(0.75f).X, 4);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("out of time order", StringComparison.Ordinal));
    }
}
