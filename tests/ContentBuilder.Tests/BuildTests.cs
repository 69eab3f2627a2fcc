/*
 * Runs the content builder on small asset folders and checks its exit code, its error text and the
 * files it writes. The constructor fills a valid folder, and the tests build it as it is, rebuild
 * it after a change, or spoil one thing first and expect a refusal. Successful output is read back
 * through the platform's own bundle decoder, so builder and runtime must agree on the format. The
 * last test builds the repository's sample game instead, instantiates its templates and steps the
 * headless host to see them animate.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Rendering;
using Tidewharf.Platform.UI;

namespace Tidewharf.ContentBuilder.Tests;

/// <summary>
/// xUnit creates a new instance for every test case and disposes it afterwards, so a file that one
/// case adds, deletes or spoils is not seen by the next.
/// </summary>
public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// Holds both ends of the 16-bit range: divided by 32768, -32768 becomes exactly -1 and 32767
    /// stays just below 1.
    /// </summary>
    private static readonly short[] Samples = [0, 100, -100, 32767, -32768, 7];
    /// <summary>
    /// A byte order mark, non-ASCII letters and mixed line endings: a build that re-encoded or
    /// normalised text would change these bytes and fail the byte comparison.
    /// </summary>
    private static readonly byte[] Notes = [0xEF, 0xBB, 0xBF, .. "Grüße, 你好\r\nline two\n"u8];
    private readonly ContentFolder folder = new();
    private readonly HeadlessHost host = new(openPreferences: false);

    /// <summary>
    /// Writes the smallest content that covers the packing cases: a chain of references from
    /// template to material to image, two folders packed whole, and files packed one by one. The
    /// build tests count these files and name their bundles, so adding a file here means changing
    /// those expectations.
    /// </summary>
    public BuildTests()
    {
        folder.Write("Texts/Notes.txt", Notes);
        folder.Write("Texts/Data.bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        folder.Write("Excels/Shop.csv", "id,name\n1,Wash\n");
        folder.Write("Excels/Staff.csv", "id,name\n1,Ana\n");
        // The space and capitals test bundle naming: this file ends up in
        // "ui/biglogo_png.assetbundle" while its asset name keeps them. Unequal sides (6 by 4)
        // make swapped width and height show.
        folder.Write("UI/Big Logo.png", ContentFolder.Png(6, 4));
        folder.Write("UI/Button.png", ContentFolder.Png(3, 3));
        folder.Write("Sounds/Beep.wav", ContentFolder.Wav(Samples));
        folder.Write("Materials/Logo.material", """{ "shader": "Sprites/Plain", "mainTexture": "Assets/AssetsPackage/UI/Big Logo.png" }""");
        // Refers to a material, a sound and a text but not to the image behind the material, which
        // is what makes direct and full dependencies differ.
        folder.Write("Prefabs/Badge.template", """
            { "objects": [ { "name": "Badge", "components": [ { "type": "Tidewharf.Platform.Assets.AssetList", "fields": { "Items": [
              { "asset": "Assets/AssetsPackage/Materials/Logo.material" }, { "asset": "Assets/AssetsPackage/Sounds/Beep.wav" }, { "asset": "Assets/AssetsPackage/Texts/Notes.txt" } ] } } ] } ] }
            """);
        // Must leave no trace in the output: the exact bundle list and the count of nine map lines
        // would both break if it were packed.
        folder.Write(".hidden/Ignored.txt", "not content");
        // Sounds, Materials and Prefabs have no rule and UI names no "pack"; the tests expect one
        // bundle per file for them, against one for the whole of Texts and of Excels.
        folder.WriteRules("""
            { "packageName": "Test", "compression": "lz4", "rules": [
              { "folder": "Texts", "pack": "folder" }, { "folder": "Excels", "pack": "folder", "compression": "none" },
              { "folder": "UI", "sprites": true, "pivot": [0.5, 0], "pixelsPerUnit": 50 } ] }
            """);
    }

    /// <summary>
    /// Undoes the setup in reverse order: the host goes first, then the folder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Build_then_decode_gives_back_every_asset()
    {
        // Built without "--script", so the run succeeds and still writes the notice about the
        // empty Hotfix folder to the error output.
        var (code, _, errors) = folder.Build();
        Assert.Equal(0, code);
        Assert.Contains("Hotfix/ is left empty", errors);

        var bundles = Path.Combine(folder.Output, "AssetBundles");
        var opened = new Dictionary<string, AssetBundle>();
        // Decodes a bundle at its first request and returns the same object afterwards, so no
        // bundle is decoded twice and assets taken from it at different steps can be compared by
        // reference.
        AssetBundle Open(string name) => opened.TryGetValue(name, out var b) ? b : opened[name] = AssetBundle.Decode(File.ReadAllBytes(Path.Combine(bundles, name)), name);
        var manifest = Open("Test").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["assetsmap_bytes.assetbundle", "excels.assetbundle", "materials/logo_material.assetbundle", "prefabs/badge_template.assetbundle",
            "sounds/beep_wav.assetbundle", "texts.assetbundle", "ui/bigLogo_png.assetbundle".ToLowerInvariant(), "ui/button_png.assetbundle"], manifest.GetAllAssetBundles());
        // The logo image is missing from the direct list because only the material refers to it;
        // the full list on the next line adds it by following that reference.
        Assert.Equal(["materials/logo_material.assetbundle", "sounds/beep_wav.assetbundle", "texts.assetbundle"], manifest.GetDirectDependencies("prefabs/badge_template.assetbundle"));
        Assert.Equal(["materials/logo_material.assetbundle", "sounds/beep_wav.assetbundle", "texts.assetbundle", "ui/biglogo_png.assetbundle"], manifest.GetAllDependencies("prefabs/badge_template.assetbundle"));
        foreach (var name in manifest.GetAllAssetBundles())
            Assert.Equal(ContentHash.Compute(File.ReadAllBytes(Path.Combine(bundles, name))), manifest.GetAssetBundleHash(name));

        var map = Open("assetsmap_bytes.assetbundle").LoadAsset<TextAsset>("Assets/AssetsPackage/AssetsMap.bytes")!.Text;
        var lines = map.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToList();
        // Nine is the number of content files the constructor writes, without the hidden one; the
        // map does not list itself.
        Assert.Equal(9, lines.Count);
        // A map line is bundle name, then asset path below the package folder. Walking it also
        // opens every content bundle, so the references of the badge template can be resolved when
        // it is instantiated further down.
        foreach (var line in lines) Assert.True(Open(line[0]).Contains("Assets/AssetsPackage/" + line[1]), string.Join(",", line));
        Assert.Contains(["ui/biglogo_png.assetbundle", "UI/Big Logo.png"], lines);

        var texts = Open("texts.assetbundle");
        Assert.Equal(Notes, texts.LoadAsset<TextAsset>("Assets/AssetsPackage/Texts/Notes.txt")!.Bytes);
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), texts.LoadAsset<TextAsset>("Assets/AssetsPackage/Texts/Data.bytes")!.Bytes);
        Assert.Equal("id,name\n1,Ana\n", Open("excels.assetbundle").LoadAsset<TextAsset>("Assets/AssetsPackage/Excels/Staff.csv")!.Text);
        var logo = Open("ui/biglogo_png.assetbundle").LoadAsset<Sprite>("Assets/AssetsPackage/UI/Big Logo.png")!;
        Assert.Equal((6, 4, 50f, 0.5f, 0f), (logo.Texture.Width, logo.Texture.Height, logo.PixelsPerUnit, logo.Pivot.X, logo.Pivot.Y));
        // The colour depends on both coordinates, so a flipped, shifted or transposed image fails:
        // pixel (5, 3) must be (200, 180, 8, 250).
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 6; x++)
                Assert.Equal(new Rgba32((byte)(x * 40), (byte)(y * 60), (byte)(x + y), (byte)(255 - x)), logo.Texture.GetPixel(x, y));
        var beep = Open("sounds/beep_wav.assetbundle").LoadAsset<AudioClip>("Assets/AssetsPackage/Sounds/Beep.wav")!;
        // Compared without tolerance: a 16-bit value divided by a power of two is exact in a
        // float.
        Assert.Equal(Samples.Select(s => s / 32768f), beep.Samples);

        var badge = Open("prefabs/badge_template.assetbundle").LoadAsset<AssetTemplate>("Assets/AssetsPackage/Prefabs/Badge.template")!.Instantiate();
        var items = badge.GetComponent<AssetList>()!.Items;
        // Same object, not an equal copy: the material's reference into another bundle must lead
        // to the very texture that the sprite uses.
        Assert.Same(logo.Texture, Assert.IsType<Material>(items[0]).MainTexture);
        Assert.Equal([typeof(Material), typeof(AudioClip), typeof(TextAsset)], items.Select(i => i.GetType()));
    }

    [Fact]
    public void The_file_list_holds_the_real_digest_and_size_of_every_resource_file()
    {
        Assert.Equal(0, folder.Build().Code);
        var bundles = Path.Combine(folder.Output, "AssetBundles");
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(bundles, "hotupdate.json")));

        // The list cannot contain its own digest, and it leaves out the two small name and version
        // files as well. Sorting ordinally matters because the comparison below also checks the
        // order of the entries.
        var files = Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(bundles, f).Replace('\\', '/'))
            .Where(f => f is not ("hotupdate.json" or "package_name.bytes" or "res_version.bytes"))
            .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files.Select(f => "hotupdate/res/" + f), list.RootElement.EnumerateObject().Select(p => p.Name));
        foreach (var property in list.RootElement.EnumerateObject())
        {
            // Entry names carry a prefix that the output folder does not have; cutting it off
            // gives the path on disk.
            var bytes = File.ReadAllBytes(Path.Combine(bundles, property.Name["hotupdate/res/".Length..]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), property.Value.GetProperty("md5").GetString());
            Assert.Equal(property.Name, property.Value.GetProperty("file").GetString());
            var kilobytes = double.Parse(property.Value.GetProperty("size").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // The size is text in kilobytes and may overstate the file by at most 11 bytes but
            // never understate it. Rounding up to hundredths fits, as 0.01 KB is 10.24 bytes: 1000
            // bytes written as "0.98" gives 1003.52.
            Assert.InRange(kilobytes * 1024, bytes.Length, bytes.Length + 11);
        }
        Assert.Equal("Test", File.ReadAllText(Path.Combine(bundles, "package_name.bytes")));
        // Also proves that the folder exists, since GetFiles throws for a missing one.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Output, "Hotfix")));
    }

    [Fact]
    public void Rebuilding_removes_what_is_no_longer_built_and_keeps_foreign_files()
    {
        Assert.Equal(0, folder.Build().Code);
        // A file the builder did not make, placed among its output before the second build to show
        // that cleaning up does not simply empty the folder.
        var foreign = Path.Combine(folder.Output, "AssetBundles", "keep.me");
        File.WriteAllText(foreign, "mine");
        File.Delete(Path.Combine(folder.Assets, "UI", "Button.png"));

        Assert.Equal(0, folder.Build().Code);

        Assert.False(File.Exists(Path.Combine(folder.Output, "AssetBundles", "ui", "button_png.assetbundle")));
        Assert.True(File.Exists(foreign));
        // Searches the whole test folder, so a temporary file left beside the sources would be
        // found too.
        Assert.Empty(Directory.EnumerateFiles(folder.Root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row is a label, one change to the valid folder, and a text the error must contain. The
    /// change receives the folder as an argument because this data is static and belongs to no test
    /// instance. Two rows lean on the setup: "BigLogo.png" collides with "Big Logo.png" once the
    /// space and capitals are gone, and the cut sound loses its last three bytes while its header
    /// still claims them.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, string> BadInput => new()
    {
        { "a rule for a missing folder", f => f.WriteRules("""{ "rules": [ { "folder": "Nowhere" } ] }"""), "rules.json: $.rules[0].folder: the folder \"Nowhere\" does not exist" },
        { "a rule leaving the folder", f => f.WriteRules("""{ "rules": [ { "folder": "../" } ] }"""), "\"..\" segment" },
        { "malformed rules", f => f.WriteRules("{ \"rules\": [ "), "rules.json: line 1: malformed JSON" },
        { "an unknown rule setting", f => f.WriteRules("""{ "rules": [ { "folder": "UI", "packing": "file" } ] }"""), "$.rules[0].packing: unknown setting" },
        { "a template naming a missing asset", f => f.Write("Prefabs/Lost.template", """{ "objects": [ { "components": [ { "type": "X", "fields": { "a": { "asset": "Assets/AssetsPackage/None.png" } } } ] } ] }"""),
            "Assets/AssetsPackage/Prefabs/Lost.template: $.objects[0].components[0].fields.a: the asset \"Assets/AssetsPackage/None.png\" is not in the asset folder" },
        { "a malformed template", f => f.Write("Prefabs/Bad.template", "{ \"objects\": [ { ] }"), "Assets/AssetsPackage/Prefabs/Bad.template: line 1" },
        { "a material naming a missing texture", f => f.Write("Materials/Lost.material", """{ "shader": "s", "mainTexture": "Assets/AssetsPackage/None.png" }"""), "Materials/Lost.material: $.mainTexture" },
        { "an image that is not one", f => f.Write("UI/Fake.png", "GIF89a not a png"), "Assets/AssetsPackage/UI/Fake.png: not an image" },
        { "a broken sound", f => f.Write("Sounds/Cut.wav", ContentFolder.Wav(1, 2, 3)[..^3]), "Assets/AssetsPackage/Sounds/Cut.wav: the \"data\" chunk claims" },
        { "a clip with keys out of order", f => f.Write("Animations/Spin.clip", """{ "channels": [ { "property": "scale", "keys": [ { "time": 1, "value": [1,1,1] }, { "time": 0, "value": [2,2,2] } ] } ] }"""),
            "Assets/AssetsPackage/Animations/Spin.clip: $.channels[0].keys[1].time: 0 comes before the previous key's 1" },
        { "a reserved asset name", f => f.Write("AssetsMap.bytes", "x"), "is made by the builder" },
        { "two files on one bundle name", f => f.Write("UI/BigLogo.png", ContentFolder.Png(1, 1)), "both get the bundle name \"ui/biglogo_png.assetbundle\"" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_a_clear_error_and_exit_code_1(string what, Action<ContentFolder> spoil, string expected)
    {
        spoil(folder);

        var (code, _, errors) = folder.Build();

        // Assert.True is used for its message, which tells which row failed and what the builder
        // printed.
        Assert.True(code == 1, $"{what}: exit code {code}, {errors}");
        Assert.Contains("error: ", errors);
        Assert.Contains(expected, errors);
        // .NET stack trace lines begin this way, so the user must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_missing_asset_folder_or_script_is_a_clear_error()
    {
        // Calls Run with the full argument list because the asset folder itself has to be the
        // wrong one.
        var (code, _, errors) = folder.Run("build", "--assets", Path.Combine(folder.Root, "none"), "--rules", folder.Rules, "--out", folder.Output);
        Assert.Equal((1, true), (code, errors.Contains("does not exist")));
        (code, _, errors) = folder.Build("--script", Path.Combine(folder.Root, "none.dll"));
        Assert.Equal((1, true), (code, errors.Contains("none.dll does not exist")));
    }

    [Fact]
    public void The_sample_asset_folder_builds_and_decodes()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the test does
        // not depend on the working directory.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tidewharf.slnx"))) root = Path.GetDirectoryName(root)!;
        var assets = Path.Combine(root, "game", "AssetsPackage");

        var (code, _, errors) = folder.Run("build", "--assets", assets, "--out", folder.Output);

        Assert.True(code == 0, errors);
        var bundles = Path.Combine(folder.Output, "AssetBundles");
        // The manifest sits in the bundle named after the package, so the sample must build under
        // the package name "Test".
        var names = AssetBundle.Decode(File.ReadAllBytes(Path.Combine(bundles, "Test"))).LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllAssetBundles();
        // Like the shell: every needed bundle is decoded before assets are loaded from them.
        var decoded = names.Select(name => AssetBundle.Decode(File.ReadAllBytes(Path.Combine(bundles, name)), name)).ToList();
        // Every sample file (but the rules file) and the asset map.
        var files = Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) != "content-rules.json");
        // Holds only while every sample file yields exactly one asset; the extra one is the asset
        // map.
        Assert.Equal(files + 1, decoded.Sum(b => b.LoadAllAssets().Length));
        // Searches all loaded bundles, and Single fails the test both when no bundle has the
        // template and when two do.
        AssetTemplate Template(string name) =>
            AssetBundle.GetAllLoadedAssetBundles().Select(b => b.LoadAsset<AssetTemplate>("Assets/AssetsPackage/Prefabs/" + name)).Single(t => t is not null)!;
        var badge = Template("LogoBadge.template").Instantiate();
        Assert.Equal(2, badge.GetComponent<AssetList>()!.Items.Count);
        Assert.True(badge.GetComponentInChildren<Camera>()!.Orthographic);
        // The sample game's interface templates instantiate with the widgets they wire to each other in the document
        // (the script's own look-ups are tested with the script); the guide mask finds both materials.
        Tidewharf.Shell.Launch.LaunchScene.RegisterComponents(ComponentRegistry.Current);
        AssetTemplate Interface(string name) =>
            AssetBundle.GetAllLoadedAssetBundles().Select(b => b.LoadAsset<AssetTemplate>("Assets/AssetsPackage/GUINew/Tycoon/" + name)).Single(t => t is not null)!;
        var hud = Interface("TycoonHud.template").Instantiate();
        Assert.NotNull(hud.Transform.Find("TopBar/MoneyCount")?.SceneObject.GetComponent<Tidewharf.Shell.Gameplay.CountingNumber>());
        var settings = Interface("SettingsPanel.template").Instantiate();
        Assert.NotNull(settings.Transform.Find("Blocker/Window/Sound/Music/Toggle")?.SceneObject.GetComponent<Toggle>()?.Checkmark);
        Assert.NotNull(settings.Transform.Find("Blocker/Window/Sound/Effects/Volume")?.SceneObject.GetComponent<Slider>()?.FillRect);
        var mask = Interface("GuideMask.template").Instantiate().Transform.Find("Mask")!.SceneObject.GetComponent<Tidewharf.Shell.Gameplay.GuideController>()!;
        Assert.Equal(("UI/GuideMaskRect", "UI/GuideMaskCircle"), (mask.rectMat!.ShaderName, mask.circleMat!.ShaderName));

        // The car and worker templates the gameplay builds on: a tagged body volume, a head trigger clear of it,
        // wheels that turn in the state "Wheel_Rotation", and a worker that walks by "Speed".
        Tidewharf.Shell.Gameplay.RoadComponents.Register(ComponentRegistry.Current);
        Tidewharf.Shell.Gameplay.WorkerComponents.Register(ComponentRegistry.Current);
        var car = Template("Car.template").Instantiate();
        Assert.True(car.CompareTag("CarBody"));
        var mover = car.GetComponent<Tidewharf.Shell.Gameplay.MsplineMove>()!;
        // References inside a template must point at this instance's own components; the next line
        // checks the link in the other direction.
        Assert.Same(car.Transform.Find("headTrigger")!.SceneObject.GetComponent<BoxTrigger>(), mover.carHeadCollider);
        Assert.Same(mover, car.Transform.Find("headTrigger")!.SceneObject.GetComponent<Tidewharf.Shell.Gameplay.HeadCollision>()!.msplineMove);
        Assert.NotNull(car.GetComponent<Tidewharf.Shell.Gameplay.BodyCollision>());
        var road = Template("Road.template").Instantiate().GetComponent<Tidewharf.Platform.Paths.PathContainer>()!;
        Assert.Equal(7, road.GetPathPoints().Length);
        Assert.NotNull(car.GetComponent<BoxTrigger>());
        Assert.NotNull(car.Transform.Find("headTrigger")!.SceneObject.GetComponent<BoxTrigger>());
        var wheels = car.Transform.Find("CAR/Wheel")!.SceneObject.GetComponent<AnimationController>()!;
        Assert.True(wheels.HasState("Wheel_Rotation"));
        var worker = Template("Worker.template").Instantiate();
        // The worker mover would feed "Speed" from its own moves; off, the clips alone are checked here.
        worker.GetComponent<Tidewharf.Shell.Gameplay.WorkerMoveAnimCtrl>()!.Enabled = false;
        var walk = worker.GetComponent<AnimationController>()!;
        walk.SetFloat("Direction", 0f);
        walk.SetFloat("Speed", 2f);
        var frontLeft = car.Transform.Find("CAR/Wheel/FL")!;
        // Taken before the host steps, as the turn is measured against it.
        var before = frontLeft.LocalRotation;
        var leg = worker.Transform.Find("LegL")!;
        // Three ticks of 0.1 s. After 0.3 s the wheel has turned 108°, still under the 180° beyond
        // which an angle between two rotations no longer shows the full turn.
        host.Step(3, 0.1);
        Assert.Equal("Wheel_Rotation", wheels.CurrentStateName);
        Assert.True(Rotation.Angle(before, frontLeft.LocalRotation) > 100f, "the wheel turns 108° in 0.3 s");
        Assert.Equal("Locomotion", walk.CurrentStateName);
        // At 0.3 s of the walk the left leg swings from 30° towards −30° (reached at 0.4 s): −15°.
        Assert.True(MathF.Abs(Scalar.DeltaAngle(leg.LocalEulerAngles.X, -15f)) < 0.5f, $"the left leg is at {leg.LocalEulerAngles.X}°");
        Assert.Equal(0, PhysicsWorld.Of(host.World).ContactCount); // head trigger and body do not touch
        // Comes last so that it covers the instantiating and stepping above: a warning logged
        // there fails the test even if every value was right.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
