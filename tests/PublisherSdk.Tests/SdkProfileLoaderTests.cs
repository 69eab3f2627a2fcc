/*
 * Checks how JSON text becomes an SdkProfile and how its faults are reported. Most tests write a
 * file into the host's data directory, call Load and read the host's log; Parse and Read are also
 * called directly with text, and Read hands the problems back instead. Two outcomes are kept apart
 * throughout: a document that cannot be used as a whole gives the shared SdkProfile.Default, while
 * a faulty key costs only its own value and the rest is kept.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;

namespace Tidewharf.PublisherSdk.Tests;

public sealed class SdkProfileLoaderTests : IDisposable
{
    /// <summary>
    /// Load reports its faults through the log that this host captures, so the host has to exist
    /// before a profile is loaded.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Uses one fixed name, so a second call in the same test would overwrite the first profile.
    /// The path is returned because the tests expect it in the error lines.
    /// </summary>
    private string WriteProfile(string json)
    {
        var path = Path.Combine(host.DataDirectory, "sdk-profile.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_full_profile_is_read_and_left_out_members_keep_their_defaults()
    {
        var path = WriteProfile("""
            {
              // comments are allowed
              "startup": { "result": "fail", "code": 7, "message": "维护中" },
              "realNameCheck": { "result": "unverified" },
              "login": { "result": "fail", "failuresFirst": 2, "code": 1001, "message": "账号异常", "openId": "abc-123-xyz", "realNameAfterLogin": "minor" },
              "antiAddiction": { "remainingSeconds": 90, "noticeShown": true }
            }
            """);

        var profile = SdkProfileLoader.Load(path);

        // Whole sections are compared, so a member left out of the JSON has to equal the default
        // of a newly made section.
        Assert.Equal(new StartupProfile { Result = SdkOutcome.Fail, Code = 7, Message = "维护中" }, profile.Startup);
        Assert.Equal(new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified }, profile.RealNameCheck);
        Assert.Equal(
            new LoginProfile { Result = SdkOutcome.Fail, FailuresFirst = 2, Code = 1001, Message = "账号异常", OpenId = "abc-123-xyz", RealNameAfterLogin = RealNameReport.Minor },
            profile.Login);
        Assert.Equal(new AntiAddictionProfile { RemainingSeconds = 90, NoticeShown = true }, profile.AntiAddiction);
        // The comment inside the JSON must not count as a fault.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Broken syntax, a valid null and a valid list each get their own wording, so the line tells a
    /// user what kind of mistake it is.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is malformed")]
    [InlineData("null", "the document is null, not an object")]
    [InlineData("[1, 2]", "the document is a list, not an object")]
    public void A_document_that_is_no_json_object_is_logged_and_gives_the_default(string json, string expectedFault)
    {
        var path = WriteProfile(json);

        var profile = SdkProfileLoader.Load(path);

        // Same rather than Equal: the shared default instance itself comes back, not a copy.
        Assert.Same(SdkProfile.Default, profile);
        // Just one error line, which must carry the file's path, the fault and the consequence.
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, line.Message, StringComparison.Ordinal);
        Assert.Contains(expectedFault, line.Message, StringComparison.Ordinal);
        Assert.EndsWith("using the default profile.", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a document with a piece of the line expected for it. Every row but the one
    /// with "7x" gives login the code 7, as a witness that the usable part is still read.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { """{ "login": { "result": "maybe", "code": 7 } }""", "\"login.result\" must be one of \"succeed\", \"fail\" (got \"maybe\")" },
        { """{ "startup": { "result": 1 }, "login": { "code": 7 } }""", "\"startup.result\" must be one of" }, // outcomes are words, not numbers
        { """{ "logn": {}, "login": { "code": 7 } }""", "unknown key \"logn\" (ignored)" },
        { """{ "startup": null, "login": { "code": 7 } }""", "\"startup\" must be an object (got null)" },
        { """{ "login": { "failuresFirst": -1, "code": 7 } }""", "\"login.failuresFirst\" must be 0 or more" },
        { """{ "login": { "openId": "", "code": 7 } }""", "\"login.openId\" must be a non-empty text" },
        { """{ "login": { "code": "7x", "nickname": 3 }, "toast": { "seconds": 1 } }""", "\"login.code\" must be a whole number (got \"7x\")" },
        { """{ "rewardVideo": { "videoSeconds": 0 }, "login": { "code": 7 } }""", "\"rewardVideo.videoSeconds\" must be more than 0" },
        { """{ "accountInfo": { "info": [1] }, "login": { "code": 7 } }""", "\"accountInfo.info\" must be an object (got a list)" },
        { """{ "login": { "accounts": [ { "openId": "a-1" }, 5 ], "code": 7 } }""", "\"login.accounts[1]\" must be an object (got 5)" },
        { "{ \"login\": { \"code\": 7, \"bad\\nkey\": 1 } }", "unknown key \"login.bad\\nkey\"" },
        // A key given twice: reported, and the last one counts, also when it is unusable (then the default, not the first).
        { """{ "login": { "code": 3, "code": 7 } }""", "the key \"login.code\" appears more than once; the last one counts." },
        { """{ "login": { "code": 1 }, "login": { "code": 7 } }""", "the key \"login\" appears more than once; the last one counts." },
        { """{ "login": { "code": 7, "openId": "first", "openId": 5 } }""", "the key \"login.openId\" appears more than once" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void An_unknown_or_unusable_key_is_one_line_naming_it_and_the_rest_of_the_profile_is_used(string json, string expectedLine)
    {
        var path = WriteProfile(json);

        var profile = SdkProfileLoader.Load(path);

        // A bad key must not throw away the whole profile, as an unusable document does.
        Assert.NotSame(SdkProfile.Default, profile);
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // This looks for a match instead of demanding a single line, because a row may hold
        // several faults: the "7x" row also has a number for a nickname.
        Assert.Contains(errors, e => e.Message.Contains(expectedLine, StringComparison.Ordinal) && e.Message.Contains(path, StringComparison.Ordinal));
        // One row has a key that contains a real line break once the JSON is decoded. It must be
        // written escaped, or the entry would spill over two lines.
        Assert.All(errors, e => Assert.DoesNotContain('\n', e.Message));
        // What was readable is kept; what was not keeps its default.
        if (json.Contains("\"code\": 7", StringComparison.Ordinal)) Assert.Equal(7, profile.Login.Code);
        // Both rows that mention startup make it unusable, one by a number for the result and one
        // by null, so the section must equal a new one.
        if (json.Contains("startup", StringComparison.Ordinal)) Assert.Equal(new StartupProfile(), profile.Startup);
        // Holds for all rows: login's own openId is either left out or unusable. With "first"
        // followed by 5 the last one counts and is unusable, so the result is the default and not
        // "first".
        Assert.Equal(SdkProfile.Default.Login.OpenId, profile.Login.OpenId);
    }

    [Fact]
    public void The_new_sections_are_read_with_their_values_and_an_old_profile_still_loads_unchanged()
    {
        var profile = SdkProfileLoader.Parse("""
            {
              "login": { "choice": "player", "accounts": [ { "openId": "acc-0001-aaaa", "nickname": "甲" }, { "openId": "acc-0002-bbbb" } ] },
              "switchAccount": { "result": "fail", "code": 3001, "message": "切换失败" },
              "visitor": { "isVisitor": true },
              "accountInfo": { "info": { "level": 9, "name": "乙" } },
              "nickname": { "result": "fail", "code": 1001, "message": "x" },
              "closeAccount": { "successMessage": "bye" },
              "rewardVideo": { "load": "error", "code": 5, "viewer": "skip", "skipAfterSeconds": 2, "reward": { "verified": false, "amount": 3.5, "name": "钻石" } },
              "toast": { "seconds": 1.5, "fadeSeconds": 0 }
            }
            """);

        Assert.Equal(LoginChoice.Player, profile.Login.Choice);
        Assert.Equal(["acc-0001-aaaa", "acc-0002-bbbb"], profile.Login.OfferedAccounts.Select(a => a.OpenId));
        // The second account gives no nickname, so it takes the default one instead of failing.
        Assert.Equal("本地玩家", profile.Login.OfferedAccounts[1].Nickname);
        Assert.Equal((SdkOutcome.Fail, 3001, "切换失败"), (profile.SwitchAccount.Result, profile.SwitchAccount.Code, profile.SwitchAccount.Message));
        Assert.True(profile.Visitor.IsVisitor);
        // The info object has free content. It comes back as compact JSON with its member order
        // kept, 9 still a number and the Chinese text unescaped.
        Assert.Equal("""{"level":9,"name":"乙"}""", SdkInfo.ToJson(profile.AccountInfo.Info));
        Assert.Equal((SdkOutcome.Fail, 1001, "x"), (profile.Nickname.Result, profile.Nickname.Code, profile.Nickname.Message));
        Assert.Equal("bye", profile.CloseAccount.SuccessMessage);
        Assert.Equal(new Ads.RewardProfile { Verified = false, Amount = 3.5f, Name = "钻石" }, profile.RewardVideo.Reward);
        Assert.Equal((Ads.AdLoadOutcome.Error, 5, Ads.AdViewer.Skip, 2f), (profile.RewardVideo.Load, profile.RewardVideo.Code, profile.RewardVideo.Viewer, profile.RewardVideo.SkipAfterSeconds));
        // A fade of 0 is accepted as it stands, whereas a video length of 0 is refused as a fault.
        Assert.Equal(new ToastProfile { Seconds = 1.5f, FadeSeconds = 0f }, profile.Toast);
        // Sections left out keep their defaults.
        Assert.Equal(SdkProfile.Default.DevicePrivacyInfo.Result, profile.DevicePrivacyInfo.Result);

        var old = SdkProfileLoader.Parse("""{ "startup": { "result": "succeed" }, "realNameCheck": { "result": "unverified" }, "login": { "failuresFirst": 1 }, "antiAddiction": null }""");
        Assert.Equal(RealNameCheckOutcome.Unverified, old.RealNameCheck.Result);
        Assert.Equal(1, old.Login.FailuresFirst);
        // Null is a valid value for antiAddiction and gives a null section, while a null startup
        // is reported and replaced by its default.
        Assert.Null(old.AntiAddiction);
        Assert.Equal(LoginChoice.Auto, old.Login.Choice);
    }

    [Fact]
    public void Every_example_profile_beside_the_launcher_loads_without_a_problem()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "SdkProfiles");
        var files = Directory.GetFiles(folder, "*.json");
        // Without this check an empty folder would let the test pass with no profile read.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Read returns its problems in a list, so a failure can name the example file together
            // with everything wrong in it.
            SdkProfileLoader.Read(File.ReadAllText(file), out var problems);
            Assert.True(problems.Count == 0, $"{Path.GetFileName(file)}: {string.Join(" ", problems)}");
        }
    }

    [Fact]
    public void A_missing_profile_file_is_an_error_and_an_unset_one_is_not()
    {
        var missing = Path.Combine(host.DataDirectory, "no-such-profile.json");

        Assert.Same(SdkProfile.Default, SdkProfileLoader.Load(missing));
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("the file does not exist", line.Message, StringComparison.Ordinal);

        // Removes the error from the missing file, which would otherwise fail the last assertion.
        host.Log.Clear();
        // An empty path means that no profile is configured, which is noted as information only.
        Assert.Same(SdkProfile.Default, SdkProfileLoader.Load(""));
        Assert.True(host.Log.Contains(LogLevel.Information, "no profile file configured; using the default profile"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
