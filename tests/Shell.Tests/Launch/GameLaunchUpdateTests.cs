/*
 * Runs the launch flow against a local update server and checks what ends up on disk, in the
 * milestone log, in the preferences and on the loading screen. A test first alters the release,
 * the server's behaviour or the installed files where it needs to, then builds a run with NewRun,
 * starts it and steps frames until the game is entered or the flow stops elsewhere. Runs within
 * one test share the data folder, so a later run begins with what an earlier one left. Launch
 * settings are static, so a test that wants others than NewRun's sets them between NewRun and
 * Start.
 */
using Tidewharf.TestSupport;
using System.Security.Cryptography;
using System.Text;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Scripthost;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// The launch flow end to end: a real update server serving a release made by the content builder, the installed
/// build in the streaming folder, and the prompt answered through <see cref="GameLaunch.AutoAnswer"/>.
/// </summary>
public sealed class GameLaunchUpdateTests : ServedReleaseTest, IClassFixture<GameLaunchUpdateTests.Builds>
{

    // Tests damage the release, so each serves a copy of its own.
    public GameLaunchUpdateTests(Builds builds)
        : base(builds.Fixture, copyRelease: true)
    {
    }

    /// <summary>
    /// xUnit creates one instance for the class and passes it to each test's constructor, so the
    /// release is built once and its keys are the same in each test.
    /// </summary>
    public sealed class Builds : IDisposable
    {
        internal ReleaseFixture Fixture { get; } = new();

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// Lies in the served copy, so a write here changes what the server hands out. The signature
    /// beside it, with .sig added, covers the exact bytes and has to be rewritten with them.
    /// </summary>
    private string ServerList => Path.Combine(Release, "hotupdate", "res", "hotupdate.json");

    /// <summary>Server entries whose md5 differs from the installed list's: what an update must fetch.</summary>
    private List<(string File, string Md5, string Size)> ChangedEntries()
    {
        // Reads the packaged list rather than the persistent one, so the answer does not change
        // once a run has stored files.
        var installed = ReleaseFixture.ReadList(Path.Combine(Data, "streaming", "AssetBundles", "hotupdate.json"))
            .ToDictionary(e => e.File, e => e.Md5);
        // Keeps the server list's order, which tests compare with the stored milestones. With a:1
        // and b:2 installed and a:1, b:3 and c:4 served, the result is b and c; a file found only
        // in the installed list is ignored.
        return ReleaseFixture.ReadList(ServerList)
            .Where(e => !installed.TryGetValue(e.File, out var md5) || md5 != e.Md5).ToList();
    }

    /// <summary>
    /// Builds a run over the shared data folder and sets the static launch settings for it, without
    /// starting it. The caller disposes the run. Tests that wait for a time-out pass freeze: false.
    /// </summary>
    private LaunchRun NewRun(LaunchAnswer answer, int flag = -1, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, bool freeze = true,
        DownloadPipeline pipeline = DownloadPipeline.Parallel)
    {
        var run = new LaunchRun(Data, Server.BaseUrl, flag, reachability, freeze);
        GameLaunch.Pipeline = pipeline;
        GameLaunch.SigningPublicKeyPem = Fixture.PublicPem;
        GameLaunch.AutoAnswer = answer;
        return run;
    }

    /// <summary>True when lines beginning with each of <paramref name="prefixes"/> appear in that order (others may lie between).</summary>
    private static bool InOrder(List<string> lines, string[] prefixes)
    {
        // Index of the next prefix to find. A line moves it by one at most, so a prefix listed
        // twice needs two separate lines. For prefixes a, b the lines a, x, b end at 2 and match,
        // while b, a end at 1 and do not.
        var at = 0;
        foreach (var line in lines)
        {
            if (at < prefixes.Length && line.StartsWith(prefixes[at], StringComparison.Ordinal)) at++;
        }
        return at == prefixes.Length;
    }

    /// <summary>
    /// Lower-case hex, because the result is compared as plain text with the md5 values in the
    /// lists.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Maps a server path to its place on disk by cutting the first 14 characters:
    /// hotupdate/res/texts.assetbundle becomes AssetBundles/texts.assetbundle under the persistent
    /// folder. Pass resource paths only, since the prefix is cut by length and not checked.
    /// </summary>
    private static string Stored(LaunchRun run, string serverPath) =>
        Path.Combine(run.Persistent, "AssetBundles", serverPath["hotupdate/res/".Length..]);

    /// <summary>
    /// Three runs over one data folder: the first updates, and the other two start with the flag at
    /// 1 although both tags are current. They must clear the flag without offering or storing
    /// anything.
    /// </summary>
    [Theory]
    [InlineData(DownloadPipeline.Frame)]
    [InlineData(DownloadPipeline.Parallel)]
    public void First_run_downloads_after_yes_and_a_second_run_finds_nothing_to_do(DownloadPipeline pipeline)
    {
        var changed = ChangedEntries();
        Assert.NotEmpty(changed);
        // The size file holds kilobytes as text. The prompt's total is this number plus the sizes
        // of the changed resource entries.
        var scriptKb = float.Parse(File.ReadAllText(Path.Combine(Release, "hotupdate", "src", "src_size.bytes")), System.Globalization.CultureInfo.InvariantCulture);
        // Summed in the flow's order, script first, so the float comes out the same to the last digit.
        var expectedKb = scriptKb;
        foreach (var entry in changed) expectedKb += float.Parse(entry.Size, System.Globalization.CultureInfo.InvariantCulture);

        using (var run = NewRun(LaunchAnswer.Yes, pipeline: pipeline))
        {
            run.Start();
            Assert.True(run.StepUntilEntered(), run.Journal());
            var milestones = run.Milestones();
            // Stored and recorded in the server list's order, whichever transfer ended first.
            Assert.Equal(changed.Select(e => e.File), milestones.Where(m => m.StartsWith("stored file=hotupdate/res/", StringComparison.Ordinal)).Select(m => m.Split(' ')[1]["file=".Length..]));

            var prompt = Assert.Single(milestones, m => m.StartsWith("prompt", StringComparison.Ordinal));
            // files= counts resource files only; the script is reported by script=True and adds to
            // the size but not to the count.
            Assert.Contains($"kind=update size-kb={expectedKb.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)} files={changed.Count} script=True", prompt);
            // The screen changes unit at 1024 kb: 1536 shows as 1.50m, while 500.7 shows as 500kb
            // because the cast drops the fraction.
            Assert.Equal(LoadingUI.SizePrefix + (expectedKb >= 1024 ? $"{expectedKb / 1024f:F2}m" : $"{(int)expectedKb}kb"), run.LoadingUI.downSizeText.Text);

            foreach (var entry in changed) Assert.Equal(entry.Md5, Md5(Stored(run, entry.File)));
            var script = Path.Combine(run.Persistent, "Hotfix", "HotFix_Project.dll");
            Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "src", "HotFix_Project.dll")), File.ReadAllBytes(script));
            // The bytes handed to the script host are those of the downloaded copy, not of the
            // packaged one.
            Assert.Equal(File.ReadAllBytes(script), run.LoadedScript);

            // The installed list now carries every server entry's md5 under its path.
            var installed = ReleaseFixture.ReadList(Path.Combine(run.Persistent, "AssetBundles", "hotupdate.json")).ToDictionary(e => e.File, e => e.Md5);
            // Goes through the whole server list and not just the changed files, so entries that
            // needed no download must still be in the merged list.
            foreach (var entry in ReleaseFixture.ReadList(ServerList)) Assert.Equal(entry.Md5, installed[entry.File]);

            // Tags are written only after every file, then the flag goes back to 0 and the game is entered once.
            var lastFile = milestones.FindLastIndex(m => m.StartsWith("stored file=hotupdate/", StringComparison.Ordinal));
            // Tag lines also begin with stored file= and are told apart by tag=. When none is
            // found the index is -1, which fails the comparison below because lastFile has to be
            // at least 0.
            var firstTag = milestones.FindIndex(m => m.StartsWith("stored file=", StringComparison.Ordinal) && m.Contains(" tag=", StringComparison.Ordinal));
            Assert.True(lastFile >= 0 && firstTag > lastFile, string.Join("\n", milestones));
            Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "src", "src_version.bytes")), File.ReadAllBytes(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "res", "res_version.bytes")), File.ReadAllBytes(Path.Combine(run.Persistent, "AssetBundles", "res_version.bytes")));
            // The fallback of -1 tells a flag that was written back as 0 from one that is not
            // there at all.
            Assert.Equal(0, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
            var finished = milestones.FindIndex(m => m.StartsWith("download-finished", StringComparison.Ordinal));
            Assert.True(finished > firstTag && finished < milestones.IndexOf("game-entered count=1"), string.Join("\n", milestones));
            Assert.Equal(1, run.Launch.GameEntries);
            // The manager's initialisation may run beside the script's read, or during the download once the two
            // bundles it reads are stored, but the game is entered only after both.
            var lines = run.Host.Log.Entries.Select(e => e.Message).ToList();
            // The order is checked in the full log because the packageName and Initialize lines
            // are not milestones. Milestones carry LaunchLog.Prefix there.
            var entered = lines.IndexOf(LaunchLog.Prefix + "game-entered count=1");
            var loadStarted = lines.IndexOf(LaunchLog.Prefix + LaunchLog.LoadStarted);
            var packageName = lines.FindIndex(l => l.StartsWith("packageName = ", StringComparison.Ordinal));
            var initialized = lines.FindIndex(l => l.StartsWith("AssetBundleResident Initialize use ", StringComparison.Ordinal));
            // Initialisation gets only an upper bound, the entry, since it may come before
            // load-started when its bundles are stored early in the download.
            Assert.True(loadStarted < packageName && packageName < entered && initialized >= 0 && initialized < entered, run.Journal());
            // The manifest bundle's name is taken from the log: what follows "packageName = " is
            // put behind the resource prefix, giving the same form as a list entry's path.
            string[] readByInitialize = [GameLaunch.ResourcePrefix + lines[packageName]["packageName = ".Length..], GameLaunch.ResourcePrefix + "assetsmap_bytes.assetbundle"];
            // The release changes the manifest (the asset path map stays as it was).
            Assert.Contains(changed, e => e.File == readByInitialize[0]);
            // Bundles that did not change have no stored line and are left out. The space after
            // the name stops a longer name with the same beginning from matching, and the pattern
            // variable lets one search serve both bounds.
            foreach (var bundle in readByInitialize.Where(b => changed.Any(e => e.File == b)))
                Assert.True(lines.FindIndex(l => l.StartsWith(LaunchLog.Prefix + LaunchLog.Stored + " file=" + bundle + " ", StringComparison.Ordinal)) is var stored && stored >= 0 && stored < initialized, bundle + "\n" + run.Journal());
        }

        // The server's log runs on across the runs of a test, so the count taken here marks where
        // the second run's requests begin.
        var requestsBefore = Server.Log.Entries.Count;
        using (var second = NewRun(LaunchAnswer.Yes))
        {
            // As if the first run had been killed after its last tag and before the flag went back to 0: the tags
            // are current, so nothing is offered and the flag is cleared.
            second.Host.World.Preferences!.SetInt(GameLaunch.IsDownloadKey, 1);
            second.Start();
            Assert.True(second.StepUntilEntered(), second.Journal());
            var milestones = second.Milestones();
            Assert.Contains(milestones, m => m.StartsWith("tags ", StringComparison.Ordinal) && m.EndsWith("has-src=False has-res=False", StringComparison.Ordinal));
            Assert.DoesNotContain(milestones, m => m.StartsWith("prompt", StringComparison.Ordinal) || m.StartsWith("stored", StringComparison.Ordinal));
            Assert.Equal(0, second.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
        }
        // Only the two version tags (and the time source) were asked of the server.
        Assert.DoesNotContain(Server.Log.Entries.Skip(requestsBefore), e => e.Path.EndsWith(".dll", StringComparison.Ordinal) || e.Path.EndsWith(".json", StringComparison.Ordinal));

        // A run killed after writing both tags but before clearing the flag: the next start finds nothing due and clears it.
        using (var third = NewRun(LaunchAnswer.None, flag: 1))
        {
            third.Start();
            Assert.True(third.StepUntilEntered(), third.Journal());
            Assert.DoesNotContain(third.Milestones(), m => m.StartsWith("prompt", StringComparison.Ordinal));
            Assert.Equal(0, third.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
        }
    }

    /// <summary>
    /// Changes one bit in a script that was good before and starts again. A damaged stored copy has
    /// the packaged script to fall back on; a damaged packaged copy has nothing behind it, so the
    /// game is not entered.
    /// </summary>
    [Theory]
    [InlineData("stored")]
    [InlineData("packaged")]
    public void A_script_changed_on_disk_after_its_check_is_refused_at_load_and_never_handed_over(string copy)
    {
        string script;
        if (copy == "stored")
        {
            // The first run is there only to put a verified script and its signature into the
            // persistent folder, and it is disposed before the file is changed.
            using (var first = NewRun(LaunchAnswer.Yes))
            {
                first.Start();
                Assert.True(first.StepUntilEntered(), first.Journal());
                script = Path.Combine(first.Persistent, "Hotfix", GameLaunch.ScriptFileName);
                Assert.True(File.Exists(script + GameLaunch.SignatureExtension), "the signature is stored beside the script");
            }
        }
        else
        {
            script = Path.Combine(Data, "streaming", "Hotfix", GameLaunch.ScriptFileName);
        }
        var bytes = File.ReadAllBytes(script);
        // Flipping the lowest bit of the middle byte changes the content for any value and keeps
        // the length, so a check of size or presence alone would not notice.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(script, bytes);

        // No keeps an offered update from being downloaded. In the packaged case a download would
        // bring a good script and the damaged one would not be the one loaded.
        using var run = NewRun(LaunchAnswer.No);
        run.Start();
        // The packaged case ends without an entry, so the run has to stop at either outcome.
        Assert.True(run.StepUntilEnteredOrNot(), run.Journal());

        if (copy == "stored")
        {
            // The stored copy gives way to the packaged script, which verifies and is the one that runs.
            Assert.Contains("refused file=stored HotFix_Project.dll reason=\"its signature does not verify\"", run.Milestones());
            Assert.Equal(File.ReadAllBytes(Path.Combine(Data, "streaming", "Hotfix", GameLaunch.ScriptFileName)), run.LoadedScript);
            Assert.Equal(1, run.Launch.GameEntries);
            return;
        }
        // Null shows that the script host was not given the bytes, beyond the refusal being
        // logged.
        Assert.Null(run.LoadedScript);
        Assert.Contains("refused file=HotFix_Project.dll reason=\"its signature does not verify\"", run.Milestones());
        Assert.Equal(GameLaunch.ScriptRefusedText, run.LoadingUI.titleText.Text);
        Assert.Contains("game-not-entered reason=\"its signature does not verify\"", run.Milestones());
        Assert.Equal(0, run.Launch.GameEntries);
    }

    [Fact]
    public void A_verified_script_that_the_script_host_cannot_load_is_named_on_the_loading_screen()
    {
        // The fixture's scripts are signed stand-in bytes, not assemblies: the real host refuses them.
        using var run = NewRun(LaunchAnswer.No);
        // With no delegate set the bytes go to the real script host and are not caught by the run.
        // NewRun leaves the signing key in place, so the signature check passes and the failure
        // comes from the load itself.
        GameLaunch.LoadHotFixAssembly = null;
        run.Start();
        Assert.True(run.StepUntilEnteredOrNot(), run.Journal());

        Assert.True(run.Logged(HotfixRuntimeWrapper.LoadFailedText), run.Journal());
        Assert.False(HotfixRuntimeWrapper.Instance.IsLoaded);
        Assert.Equal(GameLaunch.ScriptRefusedText, run.LoadingUI.titleText.Text);
        Assert.Equal(0, run.Launch.GameEntries);
        // The reason differs from the one for a bad signature, which shows that the script passed
        // its check and failed one step later.
        Assert.Contains("game-not-entered reason=\"the script host could not load the script\"", run.Milestones());
    }

    /// <summary>
    /// The descriptor the server hands out. The installed build has its own under streaming/Hotfix,
    /// which the release number test changes instead.
    /// </summary>
    private string DescriptorFile => Path.Combine(Release, "hotupdate", ReleaseDescriptor.FileName);

    /// <summary>Replaces the served release descriptor with a changed one, signed with the release key (a publisher's own mistake, not an attack).</summary>
    private void Redescribe(Func<ReleaseDescriptor, ReleaseDescriptor> change)
    {
        // Read returns null and fills problem when the descriptor is unusable, so a broken fixture
        // stops the test here with its reason.
        var descriptor = change(ReleaseDescriptor.Read(File.ReadAllBytes(DescriptorFile), out var problem) ?? throw new InvalidOperationException(problem));
        var bytes = descriptor.Write();
        using var key = ReleaseSignature.LoadPrivateKey(Fixture.PrivatePem);
        File.WriteAllBytes(DescriptorFile, bytes);
        // Signs the same array that was written to the file; serialising the descriptor a second
        // time could give other bytes than those the server sends.
        File.WriteAllText(DescriptorFile + ".sig", ReleaseSignature.Sign(bytes, key));
    }

    /// <summary>Damages the release in one way; returns the server path that must be refused and a fragment of the reason.</summary>
    private (string File, string Reason) Damage(string damage)
    {
        // One release key serves whichever case runs and is disposed on return. Cases that sign
        // with it make damage that has to be found by something other than a foreign key.
        using var key = ReleaseSignature.LoadPrivateKey(Fixture.PrivatePem);
        var src = Path.Combine(Release, "hotupdate", "src");
        switch (damage)
        {
            case "script-signature":
                // A well-formed signature from the right key, but over other bytes, so the refusal
                // comes from verification and not from an unreadable signature.
                File.WriteAllText(Path.Combine(src, "HotFix_Project.dll.sig"), ReleaseSignature.Sign(Encoding.UTF8.GetBytes("other bytes"), key));
                return ("hotupdate/src/HotFix_Project.dll", "its signature does not verify");
            case "list-signature":
                File.WriteAllText(ServerList + ".sig", ReleaseSignature.Sign(Encoding.UTF8.GetBytes("{}"), key));
                return ("hotupdate/res/hotupdate.json", "its signature does not verify");
            case "wrong-md5":
            {
                // Takes the first file the update will fetch, because damage to an unchanged file
                // would go unnoticed. The list and its signature stay valid, so only the md5 of
                // the received file can give it away.
                var victim = ChangedEntries()[0].File;
                File.AppendAllText(Path.Combine(Release, victim), "tampered");
                return (victim, "MD5");
            }
            case "escaping-entry":
            {
                var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ServerList))!.AsObject();
                // With the hotupdate/res/ prefix cut, ../../escaped.bytes points two levels above
                // persistent/AssetBundles, which is the data folder itself. The test searches that
                // whole folder for the file.
                const string escaping = "hotupdate/res/../../escaped.bytes";
                list[escaping] = new System.Text.Json.Nodes.JsonObject { ["md5"] = "00", ["file"] = escaping, ["dir"] = "", ["size"] = "1" };
                var bytes = Encoding.UTF8.GetBytes(list.ToJsonString());
                File.WriteAllBytes(ServerList, bytes);
                File.WriteAllText(ServerList + ".sig", ReleaseSignature.Sign(bytes, key));
                // Signature and descriptor are both brought in line with the new list, so the list
                // is accepted as a whole and the refusal has to come from this entry's path.
                Redescribe(d => d with { FileListSha256 = ReleaseDescriptor.Sha256(bytes) });
                return (escaping, "resource root");
            }
            case "malformed-list":
            {
                // Ends in the middle of an object. It is signed and its hash is put into the
                // descriptor, so the flow gets as far as parsing it.
                var bytes = Encoding.UTF8.GetBytes("{ \"hotupdate/res/texts.assetbundle\": ");
                File.WriteAllBytes(ServerList, bytes);
                File.WriteAllText(ServerList + ".sig", ReleaseSignature.Sign(bytes, key));
                Redescribe(d => d with { FileListSha256 = ReleaseDescriptor.Sha256(bytes) });
                return ("hotupdate/res/hotupdate.json", "malformed JSON");
            }
            default:
                // Stops a misspelt InlineData name from running the test on an undamaged release.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// Script and resources are judged separately: a failure in one leaves the other to finish and
    /// get its tag. The flag stays at 1, and the game still starts with the files at hand.
    /// </summary>
    [Theory]
    [InlineData("script-signature")]
    [InlineData("list-signature")]
    [InlineData("wrong-md5")]
    [InlineData("wrong-md5", DownloadPipeline.Frame)]
    [InlineData("escaping-entry")]
    [InlineData("escaping-entry", DownloadPipeline.Frame)]
    [InlineData("malformed-list")]
    public void A_file_that_fails_verification_is_not_stored_and_the_installed_tags_stay(string damage, DownloadPipeline pipeline = DownloadPipeline.Parallel)
    {
        var (refusedFile, reason) = Damage(damage);
        // Lists what must be stored in spite of the damage. If the list itself is refused no
        // resource file can be fetched, so the expectation is empty, and ReadList is not called on
        // the malformed list either.
        var resourceEntries = damage is "list-signature" or "malformed-list" ? [] : ChangedEntries().Where(e => e.File != refusedFile && !e.File.Contains("..", StringComparison.Ordinal)).ToList();

        using var run = NewRun(LaunchAnswer.Yes, pipeline: pipeline);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());
        var milestones = run.Milestones();

        Assert.Contains(milestones, m => m.StartsWith($"refused file={refusedFile} ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(milestones, m => m.StartsWith($"stored file={refusedFile} ", StringComparison.Ordinal));
        var scriptStored = File.Exists(Path.Combine(run.Persistent, "Hotfix", "HotFix_Project.dll"));
        Assert.Equal(damage != "script-signature", scriptStored);
        if (damage is "wrong-md5") Assert.False(File.Exists(Stored(run, refusedFile)));
        if (damage is "escaping-entry")
        {
            Assert.Empty(Directory.EnumerateFiles(Data, "escaped.bytes", SearchOption.AllDirectories));
        }
        // Everything that did verify is stored; the half with the failure keeps its old tag, the other is complete.
        foreach (var entry in resourceEntries) Assert.Equal(entry.Md5, Md5(Stored(run, entry.File)));
        // No tag file exists in the persistent folder beforehand, so its presence means this run
        // wrote it. With wrong-md5, for example, src_version.bytes is there and res_version.bytes
        // is not; with script-signature it is the other way round.
        Assert.Equal(damage != "script-signature", File.Exists(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
        Assert.Equal(damage == "script-signature", File.Exists(Path.Combine(run.Persistent, "AssetBundles", "res_version.bytes")));
        // A flag still at 1 makes the next start treat the download as interrupted and offer to
        // continue it.
        Assert.Equal(1, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
        Assert.Contains(milestones, m => m.StartsWith("download-incomplete", StringComparison.Ordinal));
        Assert.Equal(1, run.Launch.GameEntries);
    }

    /// <summary>
    /// The descriptor is judged before anything is offered. In each case the player sees no prompt,
    /// nothing reaches the persistent folder, and the installed game is entered.
    /// </summary>
    [Theory]
    [InlineData("expired", "release 1 expired at 2026-01-01 00:00:00 UTC")]
    [InlineData("missing", "the release descriptor could not be fetched")]
    [InlineData("altered", "the release descriptor is refused: its signature does not verify")]
    [InlineData("unreadable", "the release descriptor cannot be read: its \"number\" is not a whole number")]
    [InlineData("huge", "the release descriptor could not be fetched")]
    public void A_release_whose_descriptor_fails_is_not_offered_and_nothing_is_stored(string damage, string reason)
    {
        switch (damage)
        {
            case "huge":
                // A server answering with megabytes where a few hundred bytes belong: refused before it is held.
                File.WriteAllBytes(DescriptorFile, new byte[8 * 1024 * 1024]);
                break;
            case "expired":
                // Redescribe signs the changed descriptor again, so the date alone is the cause of
                // the refusal.
                Redescribe(d => d with { Expires = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) });
                break;
            case "missing":
                File.Delete(DescriptorFile);
                break;
            case "altered":
                // Changes the text but not the signature. The search text must match the
                // descriptor's own spacing, or nothing would be replaced and the release would be
                // accepted.
                File.WriteAllText(DescriptorFile, File.ReadAllText(DescriptorFile).Replace("\"number\": 1", "\"number\": 9", StringComparison.Ordinal));
                break;
            default:
            {
                using var key = ReleaseSignature.LoadPrivateKey(Fixture.PrivatePem);
                // Signed correctly, so the signature passes and the refusal comes from reading the
                // number, for which -1 is not accepted.
                var bytes = Encoding.UTF8.GetBytes("{ \"number\": -1 }");
                File.WriteAllBytes(DescriptorFile, bytes);
                File.WriteAllText(DescriptorFile + ".sig", ReleaseSignature.Sign(bytes, key));
                break;
            }
        }

        using var run = NewRun(LaunchAnswer.Yes);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        var refusal = Assert.Single(run.Milestones(), m => m.StartsWith("refused file=hotupdate/release.json ", StringComparison.Ordinal));
        // Quotes within a reason are logged with a backslash, so the expected text gets the same
        // treatment: its "number" becomes its \"number\". The closing quote is left off because
        // some reasons go on with details.
        Assert.StartsWith($"refused file=hotupdate/release.json reason=\"{reason.Replace("\"", "\\\"", StringComparison.Ordinal)}", refusal);
        Assert.DoesNotContain(run.Milestones(), m => m.StartsWith("prompt", StringComparison.Ordinal) || m.StartsWith("stored", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(run.Persistent, "AssetBundles")) || Directory.Exists(Path.Combine(run.Persistent, "Hotfix")), "something was stored");
        // 8 * 1024 * 1024 is 8388608, the length the server announces, against a limit of 65536
        // for this request. The message shows that the announced length was what decided.
        if (damage == "huge") Assert.True(run.Logged("is larger than the 65536 bytes this request takes (8388608 announced)"), run.Journal());
    }

    /// <summary>
    /// The served release is number 1. A packaged number of 7 makes it older and it is refused; a
    /// packaged number of 0 leaves it newer and it is offered.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(0, true)]
    public void The_packaged_build_s_own_release_number_is_the_floor_a_served_release_must_pass(long packagedNumber, bool offered)
    {
        // The installed build was made with --release-number 0; here it counts as the given release instead.
        var packaged = Path.Combine(Data, "streaming", "Hotfix", ReleaseDescriptor.FileName);
        var descriptor = ReleaseDescriptor.Read(File.ReadAllBytes(packaged), out var problem) ?? throw new InvalidOperationException(problem);
        // Confirms the starting point, so that the number written below is what makes the two
        // cases differ.
        Assert.Equal(0, descriptor.Number);
        var bytes = (descriptor with { Number = packagedNumber }).Write();
        using (var key = ReleaseSignature.LoadPrivateKey(Fixture.PrivatePem))
        {
            File.WriteAllBytes(packaged, bytes);
            // The changed packaged descriptor needs a matching signature, so that its number can
            // count as the installed release.
            File.WriteAllText(packaged + ".sig", ReleaseSignature.Sign(bytes, key));
        }

        using var run = NewRun(LaunchAnswer.Yes);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        Assert.Equal(offered, run.Milestones().Exists(m => m.StartsWith("prompt kind=update", StringComparison.Ordinal)));
        Assert.Equal(!offered, run.Milestones().Contains($"refused file=hotupdate/release.json reason=\"release 1 is older than the installed release {packagedNumber}\""));
    }

    [Fact]
    public void A_signed_script_that_is_not_the_one_the_release_names_is_refused_and_the_resources_still_complete()
    {
        // Only the hash in the descriptor changes. The script's own signature still verifies, so
        // the refusal must come from comparing the script with the one the release names.
        Redescribe(d => d with { ScriptSha256 = ReleaseDescriptor.Sha256("another build"u8) });

        using var run = NewRun(LaunchAnswer.Yes);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        Assert.Contains("refused file=hotupdate/src/HotFix_Project.dll reason=\"it is not the script release 1 names\"", run.Milestones());
        Assert.False(File.Exists(Path.Combine(run.Persistent, "Hotfix", GameLaunch.ScriptFileName)));
        Assert.False(File.Exists(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
        Assert.True(File.Exists(Path.Combine(run.Persistent, "AssetBundles", "res_version.bytes")));
        // The accepted descriptor is kept as the installed release.
        Assert.True(File.Exists(Path.Combine(run.Persistent, "Hotfix", ReleaseDescriptor.FileName)));
        // One incomplete half is enough to keep the flag at 1, even though the resources are
        // finished and tagged.
        Assert.Equal(1, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_signing_key_unsigned_files_are_used_only_when_the_development_switch_allows_it(bool allowUnsigned)
    {
        using var run = NewRun(LaunchAnswer.Yes);
        // Set after NewRun, which has just put the fixture's key in place. The pair of settings
        // decides for both the downloaded and the packaged script.
        GameLaunch.SigningPublicKeyPem = string.Empty;
        GameLaunch.AllowUnsignedScripts = allowUnsigned;
        run.Start();
        // When unsigned files are not allowed the packaged script is refused as well, so no script
        // is left to run and the flow ends without an entry.
        Assert.True(run.StepUntilEnteredOrNot(), run.Journal());
        Assert.Equal(allowUnsigned ? 1 : 0, run.Launch.GameEntries);

        Assert.Equal(allowUnsigned, File.Exists(Path.Combine(run.Persistent, "Hotfix", "HotFix_Project.dll")));
        Assert.Equal(allowUnsigned, run.Host.Log.Contains(LogLevel.Warning, "HotFix_Project.dll is used without a signature check"));
        Assert.Equal(!allowUnsigned, run.Milestones().Contains("refused file=hotupdate/src/HotFix_Project.dll reason=\"no signing key is set and unsigned files are not allowed\""));
        // The tags are written only when both halves could be used.
        Assert.Equal(allowUnsigned, File.Exists(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
    }

    /// <summary>
    /// Declining must leave the disk as it was: neither persistent folder is created, and the
    /// script that runs is the packaged one.
    /// </summary>
    [Fact]
    public void No_answers_loads_the_installed_files()
    {
        using var run = NewRun(LaunchAnswer.No);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        Assert.Contains(run.Milestones(), m => m.StartsWith("prompt kind=update", StringComparison.Ordinal));
        Assert.Contains("answered button=NoBtn", run.Milestones());
        Assert.False(Directory.Exists(Path.Combine(run.Persistent, "AssetBundles")));
        Assert.False(Directory.Exists(Path.Combine(run.Persistent, "Hotfix")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Data, "streaming", "Hotfix", "HotFix_Project.dll")), run.LoadedScript);
        // The fallback is 0 here, so a flag that was not written counts the same as one stored as
        // 0. Declining must only not leave it at 1.
        Assert.Equal(0, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, 0));
    }

    /// <summary>
    /// A flag of 1 means an earlier download did not finish, so the flow stops at the retry prompt.
    /// With 0 the installed files are loaded without asking.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Without_network_an_interrupted_download_asks_to_retry_and_otherwise_the_game_loads(int flag, bool retryPrompt)
    {
        using var run = NewRun(LaunchAnswer.None, flag, NetworkReachability.NotReachable);
        run.Start();
        // The result is ignored because the retry case stays at its prompt; the limit of 300
        // frames ends the wait.
        run.StepUntil(() => run.Launch.GameEntries > 0, maxFrames: 300);

        Assert.Equal(retryPrompt, run.Milestones().Contains("prompt kind=retry"));
        Assert.Equal(retryPrompt, run.LoadingUI.hotTips.ActiveSelf && run.LoadingUI.retryBtn.SceneObject.ActiveSelf);
        Assert.Equal(retryPrompt ? 0 : 1, run.Launch.GameEntries);
        // The missing network has to be noticed before a request goes out, so the server must see
        // none for a version tag.
        Assert.DoesNotContain(Server.Log.Entries, e => e.Path.Contains("version", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "load-started")]
    [InlineData(1, "prompt kind=retry")]
    public void A_server_slower_than_the_time_out_loads_the_installed_files_or_asks_to_retry_and_its_late_answer_is_ignored(int flag, string next)
    {
        using var run = NewRun(LaunchAnswer.None, flag, freeze: false);
        // The network time comes from elsewhere, so the held answer is the check's first request.
        NetTimeRequester.TimeSourceUrl = $"http://127.0.0.1:{LoopbackPorts.Unused()}/";
        // The answer is held for 1.5 s of real time, while the time-out counts stepped frames.
        // Even the 3 s case, 180 frames at 60 a second, has to pass before the answer comes, so
        // frames must be stepped faster than real time.
        Server.Faults.HoldNextResponse(TimeSpan.FromSeconds(1.5), "/" + GameLaunch.SrcVersionPath);
        run.Start();
        // 1 s (or 3 s with the flag) of scaled time at 60 frames a second, and some frames to spare.
        Assert.True(run.StepUntil(() => run.Milestones().Contains(next), maxFrames: 400), run.Journal());
        Assert.Contains("time-out flag=" + flag, run.Milestones());
        // The Chinese text in the log means "time-out".
        Assert.True(run.Host.Log.Contains(LogLevel.Error, "超时"));

        // The held answer arrives after the time-out has decided; the check drops it and goes no further.
        Assert.NotNull(run.Launch.downHotVersion);
        Assert.True(run.StepUntil(() => run.Launch.downHotVersion is null, maxFrames: 10_000), run.Journal());
        run.Host.Step(5);
        Assert.Contains(Server.Log.Entries, e => e.Path.EndsWith("src_version.bytes", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Milestones(), m => m.StartsWith("tags", StringComparison.Ordinal) || m.StartsWith("prompt kind=update", StringComparison.Ordinal) || m.StartsWith("prompt kind=continue", StringComparison.Ordinal));
        // With flag 0 the time-out has already started the load, and the late answer must not
        // start a second one. With flag 1 the flow is still waiting at the retry prompt.
        Assert.Equal(flag == 0 ? 1 : 0, run.Milestones().Count(m => m == "load-started"));
        Assert.Equal(flag == 0 ? 1 : 0, run.Launch.GameEntries);
    }

    [Fact]
    public void A_check_restarted_while_it_waits_times_out_once_and_loads_the_game_once()
    {
        using var run = NewRun(LaunchAnswer.None, flag: 0, freeze: false);
        NetTimeRequester.TimeSourceUrl = $"http://127.0.0.1:{LoopbackPorts.Unused()}/";
        // Every answer comes after the 1 s time-out, so both checks are still waiting when their time-outs fire.
        Server.Faults.Latency = TimeSpan.FromSeconds(1.5);
        run.Start();
        run.Host.Step(10);
        // Starts a second check ten frames into the first, so two waits overlap and the second
        // would time out about ten frames after the first.
        run.Launch.CheckHotupdate();
        Assert.True(run.StepUntil(() => run.Launch.GameEntries > 0, maxFrames: 600), run.Journal());
        // Past both time-outs and the late answers.
        run.StepUntil(() => false, maxFrames: 150);

        // One line for two checks: the check that was replaced must not report a time-out of its
        // own, nor start a load.
        Assert.Equal(1, run.Milestones().Count(m => m.StartsWith("time-out", StringComparison.Ordinal)));
        Assert.Equal(1, run.Milestones().Count(m => m == "load-started"));
        Assert.Equal(1, run.Launch.GameEntries);
        Assert.Equal(1, run.ScriptEntries);
    }

    [Fact]
    public void Temporary_files_a_killed_run_left_are_swept_at_start_and_real_files_stay()
    {
        var persistent = Path.Combine(Data, "persistent");
        // A temporary file's name is a dot, the real file name, 32 hex digits and .tmp. The files
        // here have the same content as the kept one, so the sweep can only go by name.
        var left = new[] { Path.Combine(persistent, "AssetBundles", "ui", ".main.assetbundle.0123456789abcdef0123456789abcdef.tmp"), Path.Combine(persistent, "Hotfix", ".HotFix_Project.dll.fedcba9876543210fedcba9876543210.tmp") };
        var kept = Path.Combine(persistent, "AssetBundles", "ui", "main.assetbundle");
        foreach (var file in left.Append(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "half");
        }

        using var run = NewRun(LaunchAnswer.No);
        // No frame is stepped between this call and the checks, so the sweep must be over when
        // Start returns.
        run.Start();

        Assert.All(left, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(kept));
        Assert.True(run.Logged("Removed 2 temporary files"), run.Journal());
    }

    /// <summary>
    /// With 1 and 5 the transfers are the bottleneck, with 5 and 1 finished transfers queue for the
    /// single store slot, and with 1 and 1 the work runs strictly one file at a time. The result
    /// must be the same.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    public void The_parallel_download_stores_and_records_every_file_in_list_order_whatever_its_transfer_and_store_slots(int transfers, int stores)
    {
        var changed = ChangedEntries();
        Assert.True(changed.Count >= 2, "the release must change at least two resource files");
        // Both limits are static and NewRun does not set them, so they are kept here and put back
        // in the finally block, even when an assertion fails.
        var (transferSlots, storeSlots) = (GameLaunch.DownloadConcurrency, ParallelResourceDownload.StoreConcurrency);
        GameLaunch.DownloadConcurrency = transfers;
        ParallelResourceDownload.StoreConcurrency = stores;
        try
        {
            using var run = NewRun(LaunchAnswer.Yes);
            run.Start();
            Assert.True(run.StepUntilEntered(), run.Journal());
            // Transfers waiting for a store slot (and stores waiting for the disk) still give every slot back, in order.
            Assert.Equal(changed.Select(e => e.File), run.Milestones().Where(m => m.StartsWith("stored file=hotupdate/res/", StringComparison.Ordinal)).Select(m => m.Split(' ')[1]["file=".Length..]));
            foreach (var entry in changed) Assert.Equal(entry.Md5, Md5(Stored(run, entry.File)));
            var installed = ReleaseFixture.ReadList(Path.Combine(run.Persistent, "AssetBundles", "hotupdate.json")).ToDictionary(e => e.File, e => e.Md5);
            foreach (var entry in changed) Assert.Equal(entry.Md5, installed[entry.File]);
            // The journal lives only as long as the download; at the end its records are in the
            // installed list and the file is gone.
            Assert.False(File.Exists(Path.Combine(run.Persistent, "AssetBundles", InstalledListJournal.FileName)));
        }
        finally
        {
            (GameLaunch.DownloadConcurrency, ParallelResourceDownload.StoreConcurrency) = (transferSlots, storeSlots);
        }
    }

    /// <summary>
    /// The first run leaves the script half complete and the resource half unfinished. The next run
    /// then has only resources to fetch and can read the stored script early, but must still verify
    /// it before use.
    /// </summary>
    [Fact]
    public void A_stored_script_read_during_a_resource_download_is_still_checked_and_gives_way_to_the_packaged_one()
    {
        var changed = ChangedEntries();
        // Cutting the first changed file after 10 bytes makes that one resource fail, which keeps
        // the resource tag old while the script is stored and tagged.
        Server.Faults.CutBodyAfter(10, "/" + changed[0].File);
        string script;
        using (var run = NewRun(LaunchAnswer.Yes))
        {
            run.Start();
            Assert.True(run.StepUntilEntered(), run.Journal());
            script = Path.Combine(run.Persistent, "Hotfix", GameLaunch.ScriptFileName);
        }
        Server.Faults.Clear();
        // The script half is complete; the stored copy is then changed behind the launcher's back.
        var bytes = File.ReadAllBytes(script);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(script, bytes);

        using var next = NewRun(LaunchAnswer.Yes);
        next.Start();
        Assert.True(next.StepUntilEntered(), next.Journal());
        var milestones = next.Milestones();
        // Only resource files are fetched, so the script is read while they come in, and checked all the same.
        Assert.Contains(milestones, m => m.StartsWith("prompt kind=continue", StringComparison.Ordinal) && m.EndsWith("script=False", StringComparison.Ordinal));
        Assert.Contains("refused file=stored HotFix_Project.dll reason=\"its signature does not verify\"", milestones);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Data, "streaming", "Hotfix", GameLaunch.ScriptFileName)), next.LoadedScript);
        Assert.Equal(1, next.Launch.GameEntries);
        var lines = next.Host.Log.Entries.Select(e => e.Message).ToList();
        // The refusal must come after load-started, even though the script may have been read
        // during the download. The check uses the full log, so each expected line needs the
        // prefix.
        Assert.True(InOrder(lines, [LaunchLog.Prefix + LaunchLog.DownloadFinished, LaunchLog.Prefix + LaunchLog.LoadStarted, LaunchLog.Prefix + LaunchLog.Refused + " file=stored", LaunchLog.Prefix + LaunchLog.GameEntered]), next.Journal());
    }

    /// <summary>
    /// The first run loses one file part-way and enters the game with the other half complete. The
    /// second must offer just what is missing, finish it and clear the flag.
    /// </summary>
    [Theory]
    [InlineData(DownloadPipeline.Frame)]
    [InlineData(DownloadPipeline.Parallel)]
    public void A_download_cut_short_is_continued_at_the_next_start_with_only_the_missing_file(DownloadPipeline pipeline)
    {
        var changed = ChangedEntries();
        Assert.True(changed.Count >= 2, "the release must change at least two resource files");
        var (first, second) = (changed[0], changed[1]);
        Server.Faults.CutBodyAfter(10, "/" + second.File);

        using (var run = NewRun(LaunchAnswer.Yes, pipeline: pipeline))
        {
            run.Start();
            Assert.True(run.StepUntilEntered(), run.Journal());
            Assert.Equal(first.Md5, Md5(Stored(run, first.File)));
            // The ten bytes that did arrive must not be left under the file's real name, where
            // they could pass for a stored file.
            Assert.False(File.Exists(Stored(run, second.File)));
            Assert.Contains(run.Milestones(), m => m.StartsWith($"refused file={second.File} reason=\"the download failed", StringComparison.Ordinal));
            Assert.Equal(1, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
            // The script half was complete, so its tag is written; the resource half keeps its old one.
            Assert.True(File.Exists(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
            Assert.False(File.Exists(Path.Combine(run.Persistent, "AssetBundles", "res_version.bytes")));
        }

        // The cut has to be lifted before the next run, or the same file would fail again.
        Server.Faults.Clear();
        var requestsBefore = Server.Log.Entries.Count;
        using (var next = NewRun(LaunchAnswer.Yes, pipeline: pipeline))
        {
            next.Start();
            Assert.True(next.StepUntilEntered(), next.Journal());
            // No flag is passed for this run, so the 1 is the value the first run left in the
            // preferences.
            Assert.Equal(1, next.Launch.isDownload);
            // Leaves out the file already stored: with two changed files the prompt names the
            // second one's size and files=1. The script adds nothing, as its tag is current.
            var expectedKb = changed.Skip(1).Sum(e => float.Parse(e.Size, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Contains(next.Milestones(), m => m.StartsWith($"prompt kind=continue size-kb={expectedKb.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)} files={changed.Count - 1} script=False", StringComparison.Ordinal));
            foreach (var entry in changed) Assert.Equal(entry.Md5, Md5(Stored(next, entry.File)));
            Assert.True(File.Exists(Path.Combine(next.Persistent, "AssetBundles", "res_version.bytes")));
            Assert.Equal(0, next.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
        }
        // The server logs paths with a leading slash and the lists have none, so it is trimmed
        // before they are compared.
        var fetched = Server.Log.Entries.Skip(requestsBefore).Select(e => e.Path.TrimStart('/')).ToList();
        Assert.DoesNotContain(first.File, fetched);
        Assert.Contains(second.File, fetched);
        Assert.DoesNotContain("hotupdate/src/HotFix_Project.dll", fetched);
    }

    /// <summary>
    /// No run is killed here; its remains are written by hand. The start must read the usable part
    /// of the journal, fetch the rest, and end with a full list and no journal.
    /// </summary>
    [Theory]
    [InlineData(DownloadPipeline.Frame)]
    [InlineData(DownloadPipeline.Parallel)]
    public void Files_recorded_in_the_journal_of_a_killed_run_are_not_fetched_again_and_the_journal_is_folded_into_the_list(DownloadPipeline pipeline)
    {
        var changed = ChangedEntries();
        Assert.True(changed.Count >= 2, "the release must change at least two resource files");
        var (first, second) = (changed[0], changed[1]);
        // What a run killed while recording the second file leaves: the first stored and journalled, the second's line cut short.
        var resources = Path.Combine(Data, "persistent", "AssetBundles");
        var firstStored = Path.Combine(resources, first.File["hotupdate/res/".Length..]);
        Directory.CreateDirectory(Path.GetDirectoryName(firstStored)!);
        File.Copy(Path.Combine(Release, first.File), firstStored);
        var journalPath = Path.Combine(resources, InstalledListJournal.FileName);
        // The journal holds one JSON object per line. The first line is whole and ends in a
        // newline; the second lacks its closing brace, so that file counts as not recorded and has
        // to be fetched.
        File.WriteAllText(journalPath, $"{{\"md5\":\"{first.Md5}\",\"file\":\"{first.File}\",\"dir\":\"\",\"size\":\"{first.Size}\"}}\n{{\"md5\":\"{second.Md5}\",\"file\":\"{second.File}\"");

        var requestsBefore = Server.Log.Entries.Count;
        // Flag 1 is what a run killed during its download leaves behind, so the prompt is of kind
        // continue.
        using (var run = NewRun(LaunchAnswer.Yes, flag: 1, pipeline: pipeline))
        {
            run.Start();
            Assert.True(run.StepUntilEntered(), run.Journal());
            Assert.Contains(run.Milestones(), m => m.StartsWith($"prompt kind=continue ", StringComparison.Ordinal) && m.Contains($" files={changed.Count - 1} ", StringComparison.Ordinal));
            foreach (var entry in changed) Assert.Equal(entry.Md5, Md5(Stored(run, entry.File)));
            Assert.False(File.Exists(journalPath));
            // The test put no hotupdate.json here, so this list was made by the run: the packaged
            // entries, the journalled file and the one just fetched together must match the
            // server's list.
            var installed = ReleaseFixture.ReadList(Path.Combine(resources, "hotupdate.json")).ToDictionary(e => e.File, e => e.Md5);
            foreach (var entry in ReleaseFixture.ReadList(ServerList)) Assert.Equal(entry.Md5, installed[entry.File]);
        }
        var fetched = Server.Log.Entries.Skip(requestsBefore).Select(e => e.Path.TrimStart('/')).ToList();
        Assert.DoesNotContain(first.File, fetched);
        Assert.Contains(second.File, fetched);
    }

    /// <summary>
    /// Follows the flow from time-out to retry to a finished download while the first request is
    /// still open. The answer Yes presses the retry button as well as the yes button, so the run
    /// needs no further input.
    /// </summary>
    [Fact]
    public void Retry_while_the_first_request_is_still_held_checks_again_and_continues_the_download()
    {
        using var run = NewRun(LaunchAnswer.Yes, flag: 1, freeze: false);
        NetTimeRequester.TimeSourceUrl = $"http://127.0.0.1:{LoopbackPorts.Unused()}/";
        // Only the next response for this path is held. The retry asks for the same path and is
        // answered at once, well before the 5 s are over.
        Server.Faults.HoldNextResponse(TimeSpan.FromSeconds(5), "/" + GameLaunch.SrcVersionPath);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        var milestones = run.Milestones();
        // check-started and the buttons appear in the order they must occur. The second
        // check-started can only be matched by a line after retry, so the first check cannot stand
        // in for it.
        string[] expected =
        [
            "check-started", "time-out flag=1", "prompt kind=retry", "answered button=RetryBtn", "retry", "check-started",
            "tags", "prompt kind=continue", "answered button=YesBtn", "download-finished", "load-started", "game-entered",
        ];
        Assert.True(InOrder(milestones, expected), string.Join("\n", milestones));
        Assert.Equal(1, milestones.Count(m => m.StartsWith("load-started", StringComparison.Ordinal)));
        Assert.Equal(0, run.Host.World.Preferences!.GetInt(GameLaunch.IsDownloadKey, -1));
    }

    /// <summary>
    /// The script's size only feeds the figures shown to the player. Without a usable number the
    /// script is still downloaded, verified and tagged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("twelve")]
    public void A_missing_or_unreadable_script_size_counts_as_zero_and_the_update_still_completes(string sizeText)
    {
        var sizeFile = Path.Combine(Release, "hotupdate", "src", "src_size.bytes");
        // The empty case stands for a missing file, so the file is deleted; the other case leaves
        // text that is not a number.
        if (sizeText.Length == 0) File.Delete(sizeFile);
        else File.WriteAllText(sizeFile, sizeText);
        var resourcesKb = ChangedEntries().Sum(e => float.Parse(e.Size, System.Globalization.CultureInfo.InvariantCulture));

        using var run = NewRun(LaunchAnswer.Yes);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        Assert.Contains(run.Milestones(), m => m.StartsWith($"prompt kind=update size-kb={resourcesKb.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)} ", StringComparison.Ordinal));
        // The first entry of sizeList is the script's size, ahead of the resource files, and has
        // to be 0 here.
        Assert.Equal([0f], run.Launch.sizeList.Take(1));
        Assert.True(File.Exists(Path.Combine(run.Persistent, "Hotfix", "src_version.bytes")));
        Assert.Contains(run.Milestones(), m => m.StartsWith("download-finished", StringComparison.Ordinal));
    }

    /// <summary>
    /// The changed resource files come to 2.01 kb together, which gives the inline results: 2.17 +
    /// 2.01 is 4.18, 0.7 + 2.01 is 2.71 and 1021.99 + 2.01 is 1024, each with the float error
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("2.17")] // the sum prints as 4.1800003
    [InlineData("0.7")] // 2.7099998
    [InlineData("1021.99")] // 1024, without decimals
    public void Sizes_in_the_milestone_lines_carry_two_decimals_not_the_float_sum_digits(string scriptSize)
    {
        File.WriteAllText(Path.Combine(Release, "hotupdate", "src", "src_size.bytes"), scriptSize);
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var expectedKb = float.Parse(scriptSize, invariant);
        // Adds in float with the script first, the same order as the launch flow, because another
        // order could round to other last digits.
        foreach (var entry in ChangedEntries()) expectedKb += float.Parse(entry.Size, invariant);
        // The fixture shows the fault only when the float sum, printed as it comes, is not in the fixed form.
        Assert.NotEqual(expectedKb.ToString("F2", invariant), expectedKb.ToString(invariant));

        using var run = NewRun(LaunchAnswer.Yes);
        run.Start();
        Assert.True(run.StepUntilEntered(), run.Journal());

        var milestones = run.Milestones();
        var prompt = Assert.Single(milestones, m => m.StartsWith("prompt kind=update ", StringComparison.Ordinal));
        var finished = Assert.Single(milestones, m => m.StartsWith("download-finished ", StringComparison.Ordinal));
        foreach (var line in new[] { prompt, finished })
        {
            var size = System.Text.RegularExpressions.Regex.Match(line, @"\bsize-kb=(\S+)").Groups[1].Value;
            // Exactly two decimals are required, so a total of 1024 has to be written as 1024.00.
            Assert.Matches(@"^[0-9]+\.[0-9]{2}$", size);
            // Rounding to two decimals moves a value by at most 0.005, which is the tolerance
            // here.
            Assert.Equal(expectedKb, float.Parse(size, invariant), 0.005f);
        }
    }
}
