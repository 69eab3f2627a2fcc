/*
 * Checks the SDK's account operations, analytics, favourites reports and information maps against
 * a local profile that decides each outcome. A test creates a harness, which joins a headless host
 * to an SDK client, asks for an operation and steps frames until the answer comes. Callbacks go
 * through one helper that notes their text and frame, so a test can tell what was answered, how
 * often and when. The journal and the host log are checked as well, because outside text has to
 * reach the log on a single line.
 */
using System.Text.Json;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk.Tests;

public sealed class AccountOperationTests : IDisposable
{
    /// <summary>
    /// The message holds a line break on purpose: the callback must receive it unchanged, while the
    /// log must not contain it.
    /// </summary>
    private static readonly OperationProfile Refused = new() { Result = SdkOutcome.Fail, Code = 1001, Message = "x\ny" };

    private readonly List<(string Answer, int Frame)> answers = [];
    /// <summary>
    /// Stays null in a test that needs no host, which is why Dispose checks for it. Answer reads
    /// the frame from it, so it has to be assigned before an operation is asked.
    /// </summary>
    private SdkHarness? harness;

    public void Dispose() => harness?.Dispose();

    private void Answer(string text) => answers.Add((text, harness!.Frame));

    /// <summary>
    /// Brings operations with different callback types to one form: "ok" with the result, or "fail"
    /// with code and message. The theory can then pick an operation by name and compare plain
    /// strings. Maps are written as JSON to make their content comparable.
    /// </summary>
    private static readonly Dictionary<string, Action<PublisherSdkClient, Action<string>>> Operations = new()
    {
        ["info"] = (sdk, answer) => sdk.QueryAccountInfo(m => answer("ok " + SdkInfo.ToJson(m)), (c, m) => answer($"fail {c} {m}")),
        ["nickname"] = (sdk, answer) => sdk.UpdateNickname(n => answer("ok " + n), (c, m) => answer($"fail {c} {m}")),
        ["close"] = (sdk, answer) => sdk.CloseAccount(m => answer("ok " + m), (c, m) => answer($"fail {c} {m}")),
        ["unbind"] = (sdk, answer) => sdk.UnbindAccount(u => answer("ok " + u), (c, m) => answer($"fail {c} {m}")),
        ["device"] = (sdk, answer) => sdk.QueryDevicePrivacyInfo(m => answer("ok " + SdkInfo.ToJson(m)), (c, m) => answer($"fail {c} {m}")),
        ["close device"] = (sdk, answer) => sdk.CloseDeviceInfo(m => answer("ok " + m), (c, m) => answer($"fail {c} {m}")),
    };

    /// <summary>
    /// Each operation appears once succeeding and once refused. The unbind result is the user's own
    /// text form, so its open id is expected masked.
    /// </summary>
    public static TheoryData<string, bool, string> Outcomes => new()
    {
        { "info", true, """ok {"nickname":"本地玩家","level":1,"isVisitor":false}""" },
        { "info", false, "fail 1001 x\ny" },
        { "nickname", true, "ok 新昵称" },
        { "nickname", false, "fail 1001 x\ny" },
        { "close", true, "ok 账号已注销" },
        { "close", false, "fail 1001 x\ny" },
        { "unbind", true, "ok SdkUser { OpenId = lo***01, Nickname = 本地玩家 }" },
        { "unbind", false, "fail 1001 x\ny" },
        { "device", true, """ok {"deviceModel":"local-desktop","oaid":""}""" },
        { "device", false, "fail 1001 x\ny" },
        { "close device", true, "ok 设备信息已注销" },
        { "close device", false, "fail 1001 x\ny" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_operation_answers_once_as_the_profile_says_in_a_later_frame_and_is_journalled(string operation, bool succeeds, string expected)
    {
        // The failing profile refuses all six operations at once, so every failing row can share
        // it. Where "with" is used on a nested profile, its other settings keep their defaults.
        var profile = succeeds ? SdkProfile.Default : SdkProfile.Default with
        {
            AccountInfo = SdkProfile.Default.AccountInfo with { Result = Refused.Result, Code = Refused.Code, Message = Refused.Message },
            Nickname = new NicknameProfile { Result = Refused.Result, Code = Refused.Code, Message = Refused.Message },
            CloseAccount = new MessageOperationProfile { Result = Refused.Result, Code = Refused.Code, Message = Refused.Message },
            Unbind = Refused,
            DevicePrivacyInfo = SdkProfile.Default.DevicePrivacyInfo with { Result = Refused.Result, Code = Refused.Code, Message = Refused.Message },
            CloseDeviceInfo = new MessageOperationProfile { Result = Refused.Result, Code = Refused.Code, Message = Refused.Message },
        };
        var h = harness = new SdkHarness(profile);
        h.Host.Step();
        var asked = h.Frame;

        Operations[operation](h.Sdk, Answer);
        // Nothing may be answered inside the call itself. The five frames that follow leave room
        // for a second answer, which Assert.Single would catch.
        Assert.Empty(answers);
        h.Host.Step(5);

        var (answer, frame) = Assert.Single(answers);
        Assert.Equal(expected, answer);
        Assert.True(frame > asked);
        // An operation leaves a pair of entries: one for the request, then one whose name starts
        // with the request's name and ends in the outcome.
        var entries = h.Sdk.Journal.Entries.TakeLast(2).ToList();
        Assert.EndsWith(succeeds ? "Succeeded" : "Failed", entries[1].Name, StringComparison.Ordinal);
        Assert.StartsWith(entries[0].Name, entries[1].Name, StringComparison.Ordinal);
        // Outside text reaches the log on one line.
        Assert.DoesNotContain(h.Host.Log.Entries, e => e.Message.Contains('\n'));
    }

    [Fact]
    public void Switching_and_binding_report_through_the_global_login_callbacks_in_their_own_modes()
    {
        // Only the guest binding is refused, so the switch before it succeeds and both global
        // callbacks are used in one run.
        var h = harness = new SdkHarness(SdkProfile.Default with { GuestBinding = Refused });
        h.Sdk.SetLoginSuccessCallback((user, mode) => Answer($"success {mode} {user.OpenId}"));
        h.Sdk.SetLoginFailureCallback((code, _, mode) => Answer($"failure {mode} {code}"));

        h.Sdk.SwitchAccount();
        h.Host.Step(3);
        h.Sdk.BindGuestAccount();
        h.Host.Step(3);

        Assert.Equal(["success AccountSwitch local-open-id-0002", "failure AccountBinding 1001"], answers.Select(a => a.Answer));
        // The refused binding leaves the account from the switch in place.
        Assert.Equal("local-open-id-0002", h.Sdk.CurrentUser?.OpenId);
    }

    [Fact]
    public void The_visitor_query_answers_at_once_and_a_nickname_update_renames_the_current_account()
    {
        var h = harness = new SdkHarness(SdkProfile.Default with { Visitor = new VisitorProfile { IsVisitor = true } });
        Assert.True(h.Sdk.IsVisitor());
        Assert.Equal("IsVisitor", h.Sdk.Journal.Entries[^1].Name);

        h.Sdk.Login();
        h.Host.Step(3);
        // Both callbacks may be null. The update still takes effect, and it needs the login before
        // it so that there is a current user to rename.
        h.Sdk.UpdateNickname(null, null);
        h.Host.Step(2);
        Assert.Equal("新昵称", h.Sdk.CurrentUser?.Nickname);
    }

    [Fact]
    public void Analytics_and_favourites_reports_are_journalled_and_bad_parameters_are_refused_with_one_line()
    {
        var h = harness = new SdkHarness();
        h.Sdk.Analytics.SendEvent("garage_open", """{"slot":3}""");
        // Empty parameters count as an empty object and are journalled as {}. The next two calls,
        // one with invalid JSON and one with an empty label, are refused: they do not raise the
        // count, and each logs one error.
        h.Sdk.Analytics.SendEvent("garage_open", "");
        h.Sdk.Analytics.SendEvent("broken", "{ not json");
        h.Sdk.Analytics.SendEvent("", "{}");
        h.Sdk.GameReport.ReportAddToFavorites("car", "Roadster\nX", "car-17", 2, true);

        Assert.Equal(2, h.Sdk.Analytics.EventCount);
        Assert.Equal(
            ["label=garage_open params={\"slot\":3}", "label=garage_open params={}"],
            h.Sdk.Journal.Named("Analytics.SendEvent").Select(e => e.Detail));
        Assert.Equal(2, h.Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("analytics event", StringComparison.Ordinal)));
        var report = Assert.Single(h.Sdk.Journal.Named("GameReport.AddToFavorites"));
        // The line break in the name appears in the journal as a backslash and an n.
        Assert.Equal("type=car name=Roadster\\nX id=car-17 count=2 success=True", report.Detail);
    }

    [Fact]
    public void Information_maps_render_as_json_with_readable_text_and_escaped_quotes()
    {
        var map = SdkInfo.Parse("""{ "name": "王\"五", "n": 1.5, "list": [true, null] }""");
        Assert.Equal("""{"name":"王\"五","n":1.5,"list":[true,null]}""", SdkInfo.ToJson(map));
        // The outermost value has to be an object, so an array is rejected even though it is valid
        // JSON.
        Assert.Throws<JsonException>(() => SdkInfo.Parse("[1]"));
    }
}
