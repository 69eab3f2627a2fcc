using System.Security.Cryptography;
using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder.Tests;

public sealed class ReleaseTests : IDisposable
{
    private readonly ContentFolder folder = new();
    private readonly string script;

    public ReleaseTests()
    {
        folder.Write("Texts/A.txt", "first");
        folder.Write("Texts/B.txt", "second");
        folder.Write("UI/Logo.png", ContentFolder.Png(2, 2));
        folder.WriteRules("""{ "rules": [ { "folder": "Texts" } ] }""");
        script = Path.Combine(folder.Root, "HotFix_Project.dll");
        File.WriteAllBytes(script, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        Assert.Equal(0, folder.Run("keygen", "--out", folder.Keys).Code);
    }

    public void Dispose() => folder.Dispose();

    private string PrivateKey => Path.Combine(folder.Keys, "signing.private.pem");

    private string PublicKey => File.ReadAllText(Path.Combine(folder.Keys, "signing.public.pem"));

    private (int Code, string Output, string Errors) Release(params string[] extra) =>
        folder.Run(["release", "--content", folder.Output, "--out", folder.Release, "--key", PrivateKey, .. extra]);

    private string ReleaseFile(string relative) => Path.Combine(folder.Release, relative);

    private Dictionary<string, string> ListedDigests()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(ReleaseFile("hotupdate/res/hotupdate.json")));
        return list.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("md5").GetString()!);
    }

    [Fact]
    public void A_release_has_the_server_layout_real_digests_and_valid_signatures()
    {
        Assert.Equal(0, folder.Build("--script", script).Code);
        var (code, _, errors) = Release();
        Assert.True(code == 0, errors);

        var dll = File.ReadAllBytes(ReleaseFile("hotupdate/src/HotFix_Project.dll"));
        Assert.Equal(File.ReadAllBytes(script), dll);
        Assert.Equal("2.93", File.ReadAllText(ReleaseFile("hotupdate/src/src_size.bytes")));
        Assert.Equal(File.ReadAllText(Path.Combine(folder.Output, "Hotfix", "src_version.bytes")), File.ReadAllText(ReleaseFile("hotupdate/src/src_version.bytes")));
        Assert.Equal(File.ReadAllText(Path.Combine(folder.Output, "AssetBundles", "res_version.bytes")), File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes")));
        foreach (var (file, md5) in ListedDigests())
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(ReleaseFile(file)))), md5);
        Assert.Contains("hotupdate/res/texts/a_txt.assetbundle", ListedDigests().Keys);

        foreach (var signed in new[] { "hotupdate/src/HotFix_Project.dll", "hotupdate/res/hotupdate.json" })
        {
            var bytes = File.ReadAllBytes(ReleaseFile(signed));
            var signature = File.ReadAllText(ReleaseFile(signed + ".sig"));
            Assert.True(ReleaseSignature.Verify(bytes, signature, PublicKey), signed);
            bytes[^1] ^= 1;
            Assert.False(ReleaseSignature.Verify(bytes, signature, PublicKey), signed + " changed");
        }
    }

    [Fact]
    public void A_new_release_lists_only_changed_files_with_new_digests()
    {
        Assert.Equal(0, folder.Build().Code);
        Assert.Equal(0, Release().Code);
        var before = ListedDigests();
        var version = File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes"));

        folder.Write("Texts/B.txt", "second, edited");
        File.Delete(Path.Combine(folder.Assets, "UI", "Logo.png"));
        folder.Write("Texts/C.txt", "third");
        Assert.Equal(0, folder.Build().Code);
        var (code, output, errors) = Release();
        Assert.True(code == 0, errors);

        var after = ListedDigests();
        var changed = after.Where(p => before.GetValueOrDefault(p.Key) != p.Value).Select(p => p.Key).Order().ToList();
        // The manifest bundle and the asset map change with any content change.
        Assert.Equal(["hotupdate/res/Test", "hotupdate/res/assetsmap_bytes.assetbundle", "hotupdate/res/texts/b_txt.assetbundle", "hotupdate/res/texts/c_txt.assetbundle"], changed);
        Assert.Equal(before["hotupdate/res/texts/a_txt.assetbundle"], after["hotupdate/res/texts/a_txt.assetbundle"]);
        Assert.DoesNotContain("hotupdate/res/ui/logo_png.assetbundle", after.Keys);
        Assert.False(File.Exists(ReleaseFile("hotupdate/res/ui/logo_png.assetbundle")));
        Assert.NotEqual(version, File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes")));
        Assert.Contains("4 changed or new, 1 unchanged, 1 removed", output);
        Assert.Contains("hotupdate/src/ is not written", errors);
    }

    [Fact]
    public void Releasing_unchanged_content_again_changes_nothing()
    {
        Assert.Equal(0, folder.Build("--script", script).Code);
        Assert.Equal(0, Release().Code);
        var list = File.ReadAllBytes(ReleaseFile("hotupdate/res/hotupdate.json"));
        var tags = (File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes")), File.ReadAllText(ReleaseFile("hotupdate/src/src_version.bytes")));

        Assert.Equal(0, folder.Build("--script", script).Code);
        var (_, output, _) = Release();

        Assert.Equal(list, File.ReadAllBytes(ReleaseFile("hotupdate/res/hotupdate.json")));
        Assert.Equal(tags, (File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes")), File.ReadAllText(ReleaseFile("hotupdate/src/src_version.bytes"))));
        Assert.Contains("0 changed or new", output);
        Assert.Contains("(unchanged)", output);
    }

    private ReleaseDescriptor Descriptor(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(ReleaseSignature.Verify(bytes, File.ReadAllText(path + ".sig"), PublicKey), path);
        return ReleaseDescriptor.Read(bytes, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);
    }

    [Fact]
    public void Each_release_is_described_by_a_signed_descriptor_whose_number_only_goes_up()
    {
        Assert.Equal(0, folder.Build("--script", script, "--release-number", "4", "--key", PrivateKey).Code);
        var packaged = Descriptor(Path.Combine(folder.Output, "Hotfix", "release.json"));
        Assert.Equal(4, packaged.Number);
        Assert.Equal(File.ReadAllText(Path.Combine(folder.Output, "Hotfix", "src_version.bytes")), packaged.SrcVersion);
        Assert.Equal(ReleaseDescriptor.Sha256(File.ReadAllBytes(Path.Combine(folder.Output, "AssetBundles", "hotupdate.json"))), packaged.FileListSha256);

        Assert.Equal(0, Release().Code);
        var first = Descriptor(ReleaseFile("hotupdate/release.json"));
        Assert.Equal(1, first.Number);
        Assert.Null(first.Expires);
        Assert.Equal(File.ReadAllText(ReleaseFile("hotupdate/src/src_version.bytes")), first.SrcVersion);
        Assert.Equal(File.ReadAllText(ReleaseFile("hotupdate/res/res_version.bytes")), first.ResVersion);
        Assert.Equal(ReleaseDescriptor.Sha256(File.ReadAllBytes(ReleaseFile("hotupdate/src/HotFix_Project.dll"))), first.ScriptSha256);
        Assert.Equal(ReleaseDescriptor.Sha256(File.ReadAllBytes(ReleaseFile("hotupdate/res/hotupdate.json"))), first.FileListSha256);

        Assert.Equal(0, Release("--expires-days", "30").Code);
        var second = Descriptor(ReleaseFile("hotupdate/release.json"));
        Assert.Equal(2, second.Number);
        Assert.InRange(second.Expires!.Value, DateTimeOffset.UtcNow.AddDays(29), DateTimeOffset.UtcNow.AddDays(31));

        foreach (var number in new[] { "2", "1" })
        {
            var (code, _, errors) = Release("--number", number);
            Assert.Equal(1, code);
            Assert.Contains("must be above the previous release's 2", errors);
        }
        Assert.Equal(0, Release("--number", "10").Code);
        Assert.Equal(10, Descriptor(ReleaseFile("hotupdate/release.json")).Number);
    }

    [Fact]
    public void Bad_release_input_is_refused_clearly()
    {
        Assert.Equal(0, folder.Build().Code);
        File.WriteAllText(Path.Combine(folder.Root, "public-only.pem"), PublicKey);
        var (code, _, errors) = folder.Run("release", "--content", folder.Output, "--out", folder.Release, "--key", Path.Combine(folder.Root, "public-only.pem"));
        Assert.Equal(1, code);
        Assert.Contains("signing needs the private key", errors);

        Directory.CreateDirectory(ReleaseFile("hotupdate/res"));
        File.WriteAllText(ReleaseFile("hotupdate/res/hotupdate.json"), """{ "../../etc/passwd": { "md5": "x", "file": "hotupdate/res/../../../etc/passwd", "dir": "", "size": "1" } }""");
        (code, _, errors) = Release();
        Assert.Equal(1, code);
        Assert.Contains("is not a safe path", errors);
    }

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_never_prints_it()
    {
        var keys = Path.Combine(folder.Root, "more-keys");
        var (code, output, errors) = folder.Run("keygen", "--out", keys, "--name", "ci");

        Assert.Equal(0, code);
        var privatePem = File.ReadAllText(Path.Combine(keys, "ci.private.pem"));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", privatePem);
        var secret = privatePem.Split('\n')[1];
        Assert.DoesNotContain(secret, output + errors);
        Assert.Contains("-----BEGIN PUBLIC KEY-----", output);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, "ci.private.pem")));
        using var key = ReleaseSignature.LoadPrivateKey(privatePem);
        Assert.True(ReleaseSignature.Verify("data"u8, ReleaseSignature.Sign("data"u8, key), File.ReadAllText(Path.Combine(keys, "ci.public.pem"))));

        (code, _, errors) = folder.Run("keygen", "--out", keys, "--name", "ci");
        Assert.Equal(1, code);
        Assert.Contains("--force", errors);
        Assert.Equal(privatePem, File.ReadAllText(Path.Combine(keys, "ci.private.pem")));
    }
}
