/*
 * Exercises the SDK's own interface, the login box, the toasts and the canvas they share, in a
 * headless world. Each test builds a harness from a profile, calls the SDK, steps frames so that
 * the widgets appear, and then reads them through LoginBox.Instance and ToastPresenter.Instance.
 * Taps go through the harness's Click, which needs the button to be laid out on screen. Outcomes
 * are read from the login callbacks, the scene objects or the log.
 */
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk.Interface;

namespace Tidewharf.PublisherSdk.Tests;

public sealed class SdkInterfaceTests : IDisposable
{
    private SdkHarness? harness;

    public void Dispose() => harness?.Dispose();

    /// <summary>
    /// Makes the login wait for a tap instead of ending by itself. The two accounts differ in id
    /// and nickname, so a test can tell which one was chosen.
    /// </summary>
    private static SdkProfile PlayerLogin(int failuresFirst = 0) => SdkProfile.Default with
    {
        Login = new LoginProfile
        {
            Choice = LoginChoice.Player,
            FailuresFirst = failuresFirst,
            Accounts = [new AccountProfile { OpenId = "acc-0001-aaaa", Nickname = "甲" }, new AccountProfile { OpenId = "acc-0002-bbbb", Nickname = "乙" }],
        },
    };

    /// <summary>
    /// Returns the live list that the callbacks keep filling. Call it before Login, or the "box"
    /// entry can be missed.
    /// </summary>
    private List<string> WatchLogin(PublisherSdkClient sdk)
    {
        var seen = new List<string>();
        sdk.SetLoginBoxCallback(() => seen.Add("box"));
        sdk.SetLoginSuccessCallback((user, _) => seen.Add("success " + user.OpenId));
        sdk.SetLoginFailureCallback((code, _, _) => seen.Add("failure " + code));
        return seen;
    }

    /// <summary>
    /// Tapping the second account logs in with that account's id. With one failure set to come
    /// first, tapping an account ends in 1001. A tap of -1 stands for the cancel button and ends in
    /// -3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "success acc-0002-bbbb")]
    [InlineData(1, 0, "failure 1001")]
    [InlineData(0, -1, "failure -3")]
    public void The_login_box_lists_the_accounts_and_one_tap_ends_the_login(int failuresFirst, int tap, string expected)
    {
        var h = harness = new SdkHarness(PlayerLogin(failuresFirst));
        var seen = WatchLogin(h.Sdk);

        h.Sdk.Login();
        h.Host.Step(2);
        var box = LoginBox.Instance;
        Assert.True(box.IsOpen);
        Assert.Equal(["box"], seen);
        Assert.Equal(2, box.AccountButtons.Count);
        // The buttons follow the order of the profile's accounts, which is what lets the tap index
        // pick an account.
        Assert.Contains("乙", box.AccountButtons[1].GetComponentInChildren<Platform.UI.TextLabel>()!.Text, StringComparison.Ordinal);

        h.Click(tap >= 0 ? box.AccountButtons[tap] : box.CancelButton);
        h.Host.Step(2);

        // Comparing the whole list also proves that the login ends once: one entry after "box",
        // not a success and a failure.
        Assert.Equal(["box", expected], seen);
        Assert.False(box.IsOpen);
        Assert.Null(SceneObject.Find("SdkLoginBox"));
    }

    [Fact]
    public void A_long_account_list_shows_the_first_three_and_says_so()
    {
        var accounts = Enumerable.Range(1, 50).Select(i => new AccountProfile { OpenId = $"acc-{i:0000}-xxxx", Nickname = "玩家\n" + i }).ToList();
        var h = harness = new SdkHarness(SdkProfile.Default with { Login = new LoginProfile { Choice = LoginChoice.Player, Accounts = accounts } });

        h.Sdk.Login();
        h.Host.Step(2);

        Assert.Equal(3, LoginBox.Instance.AccountButtons.Count);
        Assert.True(h.Host.Log.Contains(LogLevel.Warning, "lists the first 3 of 50 accounts"));
    }

    /// <summary>
    /// The flag picks the widget: true puts the text in an account's nickname, false in a toast.
    /// The rows cover very long text, line breaks and tabs, and markup that would change colour and
    /// size if it were interpreted.
    /// </summary>
    public static TheoryData<string, bool> HostileTexts => new()
    {
        { new string('长', 3000) + "\nline2\r\n\t" + new string('W', 5000), false },
        { new string('W', 5000), true },
        { "line1\nline2\nline3\nline4\nline5", false },
        { "line1\nline2\nline3\nline4\nline5", true },
        { "<color=#FF0000>red</color><size=200>big</size>", true },
    };

    /// <summary>Outside text in the login box and in a toast stays inside its widget, cut with an ellipsis, tags shown as written.</summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_text_stays_inside_the_login_box_and_the_toast(string text, bool inLoginBox)
    {
        var h = harness = new SdkHarness(SdkProfile.Default with
        {
            Login = new LoginProfile { Choice = LoginChoice.Player, Accounts = [new AccountProfile { OpenId = "acc-0001-aaaa", Nickname = text }] },
        });
        Platform.UI.TextLabel label;
        if (inLoginBox)
        {
            h.Sdk.Login();
            h.Host.Step(2);
            label = LoginBox.Instance.AccountButtons[0].GetComponentInChildren<Platform.UI.TextLabel>()!;
            // The label closes with a shortened id, the first two and last two characters around
            // stars, so "acc-0001-aaaa" becomes "ac***aa". It must survive even when a nickname of
            // 5000 characters is cut.
            Assert.EndsWith("(ac***aa)", label.Text, StringComparison.Ordinal);
            // An account label is a single line, so line breaks in the nickname may not reach it.
            // Toasts are not held to this.
            Assert.DoesNotContain('\n', label.Text);
        }
        else
        {
            h.Sdk.ShowToast(text);
            h.Host.Step(2);
            // Single also fails if more than one toast label is present.
            label = h.Host.World.FindObjectsOfType<Platform.UI.TextLabel>().Single(l => l.SceneObject.Transform.Parent?.SceneObject.Name == "SdkToast");
            // The presenter keeps the text as it was given; only the label's copy is cut to fit.
            Assert.Equal(text, ToastPresenter.Instance.CurrentText);
        }

        var rect = label.RectTransform!.Rect;
        // Compares the size of the laid-out text with its box. The lower bound of 1 rejects an
        // empty label, and the extra 0.5 allows for rounding.
        Assert.InRange(label.Layout.Height, 1f, rect.Height + 0.5f);
        Assert.InRange(label.Layout.Width, 1f, rect.Width + 0.5f);
        Assert.False(label.RichText);
        Assert.DoesNotContain('\t', label.Text);
        // For the markup row this expects the label to begin with "<col", so the tag is shown
        // rather than applied.
        Assert.StartsWith(text[..4], label.Text, StringComparison.Ordinal);
        // The five short lines come to 29 characters and may fit whole, so no ellipsis is demanded
        // of them. The markup row has 46 and must be cut, as must the long ones.
        if (text.Length > 40) Assert.Contains('…', label.Text);
    }

    [Fact]
    public void The_sdk_canvas_and_its_managers_survive_a_scene_load_and_stay_single()
    {
        var h = harness = new SdkHarness(PlayerLogin());
        h.Host.World.Scenes.Register("Garage", _ => new SceneObject("garage-object"));
        var scene = new SceneObject("scene-object");
        h.Sdk.Login();
        h.Host.Step(2);
        var box = LoginBox.Instance;
        var canvas = box.Canvas;
        // The login box and the toasts are components of one object and draw on one canvas, so
        // losing either object would take both down.
        Assert.Same(canvas, ToastPresenter.Instance.Canvas);
        Assert.Same(box.SceneObject, ToastPresenter.Instance.SceneObject);

        h.Host.World.Scenes.LoadAsync("Garage");
        h.Host.Step(2);

        // Proves that the scene change really happened; without it, the canvas surviving would
        // show nothing.
        Assert.False(EngineObject.IsAlive(scene));
        Assert.True(EngineObject.IsAlive(canvas) && box.IsOpen);
        Assert.Same(box, LoginBox.Instance);
        Assert.Single(h.Host.World.FindObjectsOfType<Platform.UI.Canvas>(), c => c.SceneObject.Name == SdkCanvas.CanvasName);
        // A second manager of the same kind removes itself and leaves the shared object alone.
        var second = SdkCanvas.Managers().AddComponent<LoginBox>();
        // The frame gives the duplicate's removal time to take effect before it is checked.
        h.Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.True(EngineObject.IsAlive(box));
    }

    [Fact]
    public void Toasts_queue_and_never_overlap_each_fading_out_by_itself()
    {
        var h = harness = new SdkHarness(SdkProfile.Default with { Toast = new ToastProfile { Seconds = 1f, FadeSeconds = 0.5f } });
        h.Sdk.ShowToast("first");
        h.Sdk.ShowToast("second\nline");
        var toasts = ToastPresenter.Instance;
        // The first toast is current as soon as ShowToast returns, before any frame. PendingCount
        // covers only those still waiting, hence 1 and not 2.
        Assert.Equal("first", toasts.CurrentText);
        Assert.Equal(1, toasts.PendingCount);

        var timeline = new List<(string? Text, float Opacity, int OnScreen)>();
        // 120 frames of 0.05 s are 6 s. Two toasts of 1.5 s each need 3 s, so the timeline ends
        // well after both are gone.
        for (var i = 0; i < 120; i++)
        {
            h.Host.Step(1, 0.05);
            var onScreen = h.Host.World.FindObjectsOfType<Platform.UI.TextLabel>().Count(l => l.SceneObject.Transform.Parent?.SceneObject.Name == "SdkToast");
            timeline.Add((toasts.CurrentText, toasts.Opacity, onScreen));
        }

        Assert.All(timeline, t => Assert.InRange(t.OnScreen, 0, 1));
        // Distinct yields texts in the order they were first seen, so this checks the queue order
        // as well.
        Assert.Equal(["first", "second\nline"], timeline.Select(t => t.Text).Where(t => t is not null).Distinct());
        var first = timeline.Where(t => t.Text == "first").ToList();
        // 1.5 s at 0.05 s is 30 frames; the range leaves room for rounding where the phases meet.
        Assert.InRange(first.Count, 28, 31); // 1 s shown + 0.5 s fading at 0.05 s a frame
        Assert.Equal(1f, first[0].Opacity);
        Assert.True(first[^1].Opacity < 0.2f);
        // Equal to its own descending sort means that the opacity never rises from one frame to
        // the next.
        Assert.Equal(first.Select(t => t.Opacity).OrderByDescending(o => o), first.Select(t => t.Opacity));
        Assert.Null(timeline[^1].Text);
        Assert.Equal(0, timeline[^1].OnScreen);
    }

    [Fact]
    public void A_template_missing_a_widget_is_one_error_line_naming_it_and_nothing_is_shown()
    {
        var h = harness = new SdkHarness(PlayerLogin());
        // The templates are copied to the host's data directory and altered there, so the ones
        // beside the tests stay intact for the other tests.
        var folder = Path.Combine(h.Host.DataDirectory, "resources");
        Directory.CreateDirectory(Path.Combine(folder, "BuiltinResources", "Prefabs"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Prefabs")))
        {
            var text = File.ReadAllText(file);
            // The template stays readable, but the path "Window/Cancel" no longer leads to a
            // button.
            if (Path.GetFileName(file) == "SdkLoginBox.template") text = text.Replace("\"name\": \"Cancel\"", "\"name\": \"Dismiss\"", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, "BuiltinResources", "Prefabs", Path.GetFileName(file)), text);
        }
        // The harness has already pointed DataPath at the real templates. It has to change before
        // Login, so that the box is built from the altered copy.
        h.Host.World.Application.DataPath = folder;
        var seen = WatchLogin(h.Sdk);

        h.Sdk.Login();
        h.Host.Step(4);

        var error = Assert.Single(h.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("\"Prefabs/SdkLoginBox\" lacks Button \"Window/Cancel\"", error.Message, StringComparison.Ordinal);
        Assert.False(LoginBox.Instance.IsOpen);
        Assert.Null(SceneObject.Find("SdkLoginBox"));
        // Without its box the login still ends, with the first account.
        Assert.Equal(["box", "success acc-0001-aaaa"], seen);
    }
}
