/*
 * Checks the three prompts of the loading screen: which message, buttons and size line each shows,
 * and what a press on a button sets off. Presses are real clicks at the button's place on screen,
 * sent through the harness, and the recording actions note each call together with whether the
 * prompt was still visible. The prompts share buttons and labels, so several tests show one prompt
 * after another to prove that listeners are replaced and not piled up.
 */
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class LoadingUIPromptTests : IDisposable
{
    private readonly LoadingScreenHarness harness = new();

    private LoadingUI UI => harness.UI;

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// Maps the names used in the test data to the calls on the screen. The retry prompt takes no
    /// size, so size is ignored there; an unknown name throws, so a typing error in the data fails
    /// the test.
    /// </summary>
    private void Show(string prompt, float size = 2048f)
    {
        switch (prompt)
        {
            case "updates": UI.ShowHotTips(size); break;
            case "continue": UI.ShowContinueDowload(size); break;
            case "retry": UI.RetryTips(); break;
            default: throw new ArgumentOutOfRangeException(nameof(prompt), prompt, null);
        }
    }

    private Button ButtonNamed(string name) => name switch
    {
        "yes" => UI.yesBtn,
        "no" => UI.noBtn,
        "retry" => UI.retryBtn,
        "quit" => UI.quitBtn,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Reports the visible buttons in the fixed order yes, no, retry, quit. The expected arrays in
    /// the test data must keep that order, because they are compared position by position.
    /// </summary>
    private string[] ShownButtons() =>
        new[] { "yes", "no", "retry", "quit" }.Where(b => ButtonNamed(b).SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// Below 1024 the fraction is cut off, not rounded: 1023.9 gives 1023kb and 0.4 gives 0kb. From
    /// 1024 on the size is divided by 1024, so 1536 gives 1.50m.
    /// </summary>
    [Theory]
    [InlineData(1023.9f, "大小：1023kb")]
    [InlineData(1024f, "大小：1.00m")]
    [InlineData(512.7f, "大小：512kb")]
    [InlineData(0.4f, "大小：0kb")]
    [InlineData(1536f, "大小：1.50m")]
    [InlineData(2048f, "大小：2.00m")]
    public void Both_download_prompts_show_the_size_in_whole_kb_or_m_with_two_decimals(float size, string line)
    {
        UI.ShowHotTips(size);
        Assert.Equal(line, UI.downSizeText.Text);
        UI.ShowContinueDowload(size);
        Assert.Equal(line, UI.downSizeText.Text);
    }

    /// <summary>
    /// The columns are the prompts shown before, the prompt under test, its buttons, and whether
    /// the size line is visible. An empty first column means a new screen, where the size line
    /// starts out visible.
    /// </summary>
    public static TheoryData<string[], string, string[], bool> Prompts => new()
    {
        { [], "updates", ["yes", "no"], true },
        { [], "continue", ["yes", "quit"], true },
        { [], "retry", ["retry", "quit"], false },
        // The update prompt leaves the size line as it was: hidden after the retry prompt, shown after continue.
        { ["retry"], "updates", ["yes", "no"], false },
        { ["continue"], "updates", ["yes", "no"], true },
        { ["retry"], "continue", ["yes", "quit"], true },
        { ["updates", "continue", "retry"], "updates", ["yes", "no"], false },
        { ["continue", "updates", "continue"], "retry", ["retry", "quit"], false },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void Each_prompt_shows_its_message_and_buttons_and_every_shown_button_has_one_action(string[] before, string prompt, string[] buttons, bool sizeLineShown)
    {
        foreach (var earlier in before) Show(earlier);

        Show(prompt);

        var message = prompt switch { "updates" => "有更新资源，是否下载", "continue" => "继续下载？", _ => "请检查网络后重试！" };
        Assert.True(UI.hotTips.ActiveSelf);
        Assert.Equal(message, UI.tipsText.Text);
        Assert.Equal(buttons, ShownButtons());
        Assert.Equal(sizeLineShown, UI.downSizeText.SceneObject.ActiveSelf);
        // Hidden buttons must have no listener and shown ones exactly one. In the row that shows
        // updates, continue, retry and updates again, the yes button is wired for the third time
        // and still has to end with one.
        foreach (var name in new[] { "yes", "no", "retry", "quit" })
            Assert.True((buttons.Contains(name) ? 1 : 0) == ButtonNamed(name).OnClick.ListenerCount, $"{name}: {ButtonNamed(name).OnClick.ListenerCount} listeners");
    }

    /// <summary>
    /// The text in brackets is the prompt's state at the moment of the call: yes and no run their
    /// action while the prompt is still up and close it afterwards. Quit calls no action and asks
    /// the application to quit instead, hence the empty journal.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Presses => new()
    {
        { "updates", "yes", ["Download (prompt shown)"], false },
        { "updates", "no", ["LoadGame (prompt shown)"], false },
        { "continue", "yes", ["Download (prompt shown)"], false },
        { "continue", "quit", [], true },
        { "retry", "retry", ["CheckHotupdate (prompt hidden)"], false },
        { "retry", "quit", [], true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_on_a_prompt_button_runs_its_action_once(string prompt, string button, string[] calls, bool quits)
    {
        // Show another prompt first: its actions must be gone.
        Show(prompt == "updates" ? "continue" : "updates");
        Show(prompt);

        // The click goes through hit testing at the button's centre, so a button that is hidden,
        // covered or off screen would fail here.
        harness.Click(ButtonNamed(button));

        Assert.Equal(calls, harness.Actions.Journal);
        Assert.Equal(quits, harness.Host.World.Application.QuitRequested);
        // A player's click writes the same milestone as an unattended answer, once.
        Assert.Single(harness.Host.Log.Entries, e => e.Message.StartsWith(LaunchLog.Prefix + LaunchLog.Answered, StringComparison.Ordinal));
        Assert.Contains(harness.Host.Log.Entries, e => e.Message == LaunchLog.Prefix + "answered button=" + ButtonNamed(button).SceneObject.Name);
        // Yes, no and retry close the prompt (retry before checking again); quit leaves it up.
        Assert.Equal(quits, UI.hotTips.ActiveSelf);
    }

    [Fact]
    public void A_hidden_prompt_keeps_its_listeners_and_a_click_where_it_was_does_nothing()
    {
        UI.ShowHotTips(100f);
        harness.Click(UI.yesBtn);
        Assert.Equal(["Download (prompt shown)"], harness.Actions.Journal);
        // Closing the prompt leaves the listener in place, so only the hidden state of the button
        // keeps a second click from starting another download.
        Assert.Equal(1, UI.yesBtn.OnClick.ListenerCount);

        var where = UI.yesBtn.GetComponent<Image>()!.ScreenBounds.Center;
        // Clicks a point on the screen and not a button, since nothing should be there to receive
        // it.
        harness.Host.Input.Click(Tidewharf.Platform.Input.PointerButton.Primary, where);
        harness.Host.Step();
        Assert.Single(harness.Actions.Journal);
    }

    [Fact]
    public void Without_a_launch_controller_a_press_is_logged_and_still_closes_the_prompt()
    {
        // The harness has set Actions in its constructor, so the case without a controller has to
        // be made by clearing it.
        UI.Actions = null;
        UI.ShowHotTips(100f);

        harness.Click(UI.noBtn);

        Assert.False(UI.hotTips.ActiveSelf);
        // The handler names itself in the error, which tells a reader of the log which press had
        // no effect beyond closing the prompt.
        Assert.True(harness.Host.Log.Contains(Tidewharf.Platform.Core.LogLevel.Error, "LoadingUI.OnNo: no launch controller is set"));
    }
}
