/*
 * Checks when, where and in what order the SDK client delivers its answers, and how open ids are
 * masked. A client is built from a profile that fixes the outcomes, and its global callbacks write
 * to one list together with the frame and thread they ran on. Tests ask an operation, step the
 * headless host and compare that list. Answers only arrive while the host is stepped, so a test
 * must step far enough before it reads them.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;

namespace Tidewharf.PublisherSdk.Tests;

public sealed class PublisherSdkClientTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly List<(string What, int Frame, int Thread)> answers = [];

    public void Dispose() => host.Dispose();

    private void Answer(string what) => answers.Add((what, host.World.Time.FrameCount, Environment.CurrentManagedThreadId));

    /// <summary>Asks for one operation in the tick of the frame it is told.</summary>
    private sealed class AskInTick : Behaviour
    {
        public Action? Ask { get; set; }

        public override void OnTick()
        {
            Ask?.Invoke();
            // Cleared after the first call, so later ticks do not ask again and add further
            // answers.
            Ask = null;
        }
    }

    /// <summary>
    /// Registers all the global callbacks before any operation is asked, so an unexpected report
    /// also lands in the list and fails the comparison.
    /// </summary>
    private PublisherSdkClient Client(SdkProfile profile)
    {
        var sdk = new PublisherSdkClient(profile);
        sdk.SetLoginBoxCallback(() => Answer("login box"));
        sdk.SetLoginSuccessCallback((user, mode) => Answer($"login success {mode}"));
        sdk.SetLoginFailureCallback((code, message, mode) => Answer($"login failure {code} {message} {mode}"));
        sdk.SetRealNameSuccessCallback(adult => Answer($"real-name success adult={adult}"));
        sdk.SetRealNameFailureCallback((code, _) => Answer($"real-name failure {code}"));
        sdk.SetAntiAddictionCallback(result => Answer($"anti-addiction {result.RemainingSeconds} {result.NoticeShown}"));
        return sdk;
    }

    private static readonly SdkProfile Failing = new()
    {
        Startup = new StartupProfile { Result = SdkOutcome.Fail, Code = 5, Message = "x" },
        RealNameCheck = new RealNameCheckProfile { Result = RealNameCheckOutcome.Failed, Code = 6, Message = "y" },
        Login = new LoginProfile { Result = SdkOutcome.Fail, Code = 1001, Message = "z" },
    };

    /// <summary>
    /// Columns are the operation, whether the failing profile is used, whether the question is
    /// asked during a tick, and the answers in order. A login is answered in two steps, first the
    /// login box and then the result.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Operations => new()
    {
        { "start", false, false, ["start ok local-device"] },
        { "start", true, true, ["start failed 5 x"] },
        { "check", false, false, ["check True True"] },
        { "check", true, true, ["check failed 6 y"] },
        { "check", true, false, ["check failed 6 y"] },
        { "login", false, false, ["login box", "login success NormalLogin"] },
        { "login", false, true, ["login box", "login success NormalLogin"] },
        { "login", true, true, ["login box", "login failure 1001 z NormalLogin"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_answer_arrives_on_the_main_thread_in_a_later_frame_than_the_question(string operation, bool failing, bool askInTick, string[] expected)
    {
        var sdk = Client(failing ? Failing : SdkProfile.Default);
        // Start and the real-name check take their own callbacks. Login has none and answers
        // through those registered in Client.
        Action ask = operation switch
        {
            "start" => () => sdk.Start(r => Answer("start ok " + r.DeviceId), (c, m) => Answer($"start failed {c} {m}")),
            "check" => () => sdk.CheckDeviceRealName((v, a) => Answer($"check {v} {a}"), (c, m) => Answer($"check failed {c} {m}")),
            _ => sdk.Login,
        };
        host.Step(2);
        var askedIn = host.World.Time.FrameCount;
        if (askInTick)
        {
            // Asked during a frame's ticks: work posted then would still run in that frame without the SDK's guard.
            new SceneObject("asker").AddComponent<AskInTick>().Ask = ask;
            // The question is asked during the next step, one frame after the count was read, so
            // the expected frame moves on by one.
            askedIn++;
            host.Step();
        }
        else
        {
            ask();
        }
        // In the tick case a whole frame has passed by now, so this also shows that the answer did
        // not come in the frame of the question.
        Assert.Empty(answers);

        host.Step(6);

        Assert.Equal(expected, answers.Select(a => a.What));
        Assert.All(answers, a => Assert.Equal(Environment.CurrentManagedThreadId, a.Thread));
        var frames = answers.Select(a => a.Frame).ToArray();
        Assert.True(frames[0] > askedIn, $"first answer in frame {frames[0]}, asked in frame {askedIn}");
        // Sorting and removing duplicates changes nothing only if the frames strictly rise: 4, 5
        // passes, while 4, 4 would shrink to a single 4 and fail.
        Assert.Equal(frames.Order().Distinct(), frames); // one step per frame, in order
    }

    [Fact]
    public void The_first_logins_fail_as_the_profile_says_and_a_success_brings_the_after_login_reports_in_order()
    {
        // With FailuresFirst at 2, the first two of three attempts fail and the third succeeds.
        // The reports that follow a login are expected after the success only.
        var sdk = Client(SdkProfile.Default with
        {
            Login = new LoginProfile { FailuresFirst = 2, Code = 1002, Message = "网络错误", RealNameAfterLogin = RealNameReport.Adult },
            AntiAddiction = new AntiAddictionProfile { RemainingSeconds = 300, NoticeShown = true },
        });

        for (var attempt = 0; attempt < 3; attempt++)
        {
            sdk.Login();
            // Eight frames let each attempt finish, including the four steps of the successful
            // one, before the next begins.
            host.Step(8);
        }

        Assert.Equal(
            [
                "login box", "login failure 1002 网络错误 NormalLogin",
                "login box", "login failure 1002 网络错误 NormalLogin",
                "login box", "login success NormalLogin", "real-name success adult=True", "anti-addiction 300 True",
            ],
            answers.Select(a => a.What));
        // Failed attempts count as logins too.
        Assert.Equal(3, sdk.LoginCount);
        Assert.False(sdk.IsStarted); // logins and checks do not wait for a start in the local SDK
    }

    [Fact]
    public void A_registration_made_before_the_answer_arrives_is_the_one_that_receives_it()
    {
        var sdk = Client(SdkProfile.Default);
        sdk.Login();
        host.Step(); // the login box is up
        // Made between the login box and the result. The new callback replaces the old one, and it
        // is looked up on delivery, not when Login was called.
        sdk.SetLoginSuccessCallback((_, _) => Answer("replacement"));
        host.Step(3);

        Assert.Equal(["login box", "replacement"], answers.Select(a => a.What));
    }

    /// <summary>
    /// Eight characters keep the first two and last two, while seven are hidden completely. An
    /// empty id is named as such, so it can be told apart from a hidden one.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "ab***gh")]
    [InlineData("1234567", "***")]
    [InlineData("", "(empty)")]
    public void Open_ids_are_logged_only_in_a_masked_form(string openId, string expected)
    {
        Assert.Equal(expected, SecretMask.Mask(openId));
        // The user's text form applies the same mask, so writing a whole user to a log does not
        // reveal the open id. The nickname is left readable.
        Assert.Equal($"SdkUser {{ OpenId = {expected}, Nickname = n }}", new SdkUser(openId, "n").ToString());
    }
}
