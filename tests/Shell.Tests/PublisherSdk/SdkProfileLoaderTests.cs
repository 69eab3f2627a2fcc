/*
 * Checks how a JSON file becomes the profile the SDK runs with, and what happens when that file is
 * wrong, missing or not configured. Each test writes or names a file in the host's data folder,
 * loads it, and then looks at both the returned profile and the host's log. Loading does not throw
 * in these cases: it falls back to the shared default profile, and the log level is what tells a
 * faulty file from an unset one.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;

namespace Tidewharf.Shell.Tests.PublisherSdk;

public sealed class SdkProfileLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own host and log, and the error counts below are not disturbed by other cases.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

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

        // The expected objects set only the members written in the JSON, so a member left out is
        // compared with its initial value.
        Assert.Equal(new StartupProfile { Result = SdkOutcome.Fail, Code = 7, Message = "维护中" }, profile.Startup);
        Assert.Equal(new RealNameCheckProfile { Result = RealNameCheckOutcome.Unverified }, profile.RealNameCheck);
        Assert.Equal(
            new LoginProfile { Result = SdkOutcome.Fail, FailuresFirst = 2, Code = 1001, Message = "账号异常", OpenId = "abc-123-xyz", RealNameAfterLogin = RealNameReport.Minor },
            profile.Login);
        Assert.Equal(new AntiAddictionProfile { RemainingSeconds = 90, NoticeShown = true }, profile.AntiAddiction);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The rows fail at different stages: some cannot be read into the profile at all, such as the
    /// misspelt "logn", which is refused and not ignored. Others are readable but break a rule for
    /// a value, and these name the member by its path, as in "login.failuresFirst", where 0 is the
    /// lowest value allowed.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is malformed")]
    [InlineData("""{ "login": { "result": "maybe" } }""", "is malformed")]
    [InlineData("""{ "startup": { "result": 1 } }""", "is malformed")] // outcomes are words, not numbers
    [InlineData("""{ "logn": {} }""", "is malformed")]
    [InlineData("""{ "startup": null }""", "\"startup\" must be an object")]
    [InlineData("""{ "login": { "failuresFirst": -1 } }""", "\"login.failuresFirst\" must be 0 or more")]
    [InlineData("""{ "login": { "openId": "" } }""", "\"login.openId\" must be a non-empty text")]
    [InlineData("null", "the document is null")]
    public void A_malformed_profile_is_logged_with_its_fault_and_gives_the_default(string json, string expectedFault)
    {
        var path = WriteProfile(json);

        var profile = SdkProfileLoader.Load(path);

        // The very same default instance is returned, so one bad member discards the whole file
        // and no part of it is merged in.
        Assert.Same(SdkProfile.Default, profile);
        // One fault gives one error line, which must carry the path, the reason and the fallback
        // for whoever has to repair the file.
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, line.Message, StringComparison.Ordinal);
        Assert.Contains(expectedFault, line.Message, StringComparison.Ordinal);
        Assert.EndsWith("using the default profile.", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_profile_file_is_an_error_and_an_unset_one_is_not()
    {
        var missing = Path.Combine(host.DataDirectory, "no-such-profile.json");

        Assert.Same(SdkProfile.Default, SdkProfileLoader.Load(missing));
        var line = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("the file does not exist", line.Message, StringComparison.Ordinal);

        // The error from the missing file has to go first, or the last assertion would find it.
        host.Log.Clear();
        Assert.Same(SdkProfile.Default, SdkProfileLoader.Load(""));
        Assert.True(host.Log.Contains(LogLevel.Information, "no profile file configured; using the default profile"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
