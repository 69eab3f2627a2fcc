/*
 * Checks the loading screen of the first scene in a headless host: where its parts land on screens
 * of several shapes, what the show and hide switches touch, what is logged when references are
 * missing, and what closing destroys. The tests of the complete screen build a
 * LoadingScreenHarness, which has already run one frame, so bounds can be read at once; after a
 * prompt changes what is shown, another Step lays it out before bounds are read again. The
 * missing-reference test builds a bare host itself, because the harness starts from a complete
 * scene.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// Reads the rectangle from the Graphic on the widget's own object, so a widget without one
    /// fails here with a null reference. That is why the layout test goes through
    /// GetComponentInChildren for healthTips and progressBg.
    /// </summary>
    private static Rect Bounds(Component widget) => widget.GetComponent<Graphic>()!.ScreenBounds;

    /// <summary>
    /// The margin of 0.01 absorbs float rounding from the scaled layout: an edge at -0.005 still
    /// counts as inside a screen that starts at 0.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    /// <summary>
    /// The sizes vary scale and shape: 1280x720 equals the canvas's reference resolution, 1920x1080
    /// is the same shape 1.5 times larger, 800x600 is narrower and 2400x1080 wider.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2400, 1080)]
    public void The_screen_is_laid_out_on_screen_title_over_bar_over_health_tips_with_the_prompt_in_the_middle(int width, int height)
    {
        using var harness = new LoadingScreenHarness(width, height);
        var ui = harness.UI;
        var screen = new Rect(0f, 0f, width, height);
        var bar = Bounds(ui.progressBar);
        var title = Bounds(ui.titleText);
        var health = Bounds(ui.healthTips.GetComponentInChildren<TextLabel>()!);
        foreach (var part in new[] { bar, title, health }) Assert.True(part.Width > 0f && Inside(part, screen), $"{part} on {screen}");
        // Y grows upwards on screen, so "title over bar" means that the title's lowest edge is at
        // or above the bar's highest.
        Assert.True(title.YMin >= bar.YMax && bar.YMin >= health.YMax, $"title {title}, bar {bar}, health tips {health}");
        Assert.True(Inside(bar, Bounds(ui.progressBg.GetComponentInChildren<Image>()!)));
        Assert.Equal(bar.Center.X, Bounds(ui.progressText).Center.X, 2);

        // The three prompts run one after another on the same screen, so each must also replace
        // the buttons its predecessor showed.
        foreach (var show in new Action[] { () => ui.ShowHotTips(100f), () => ui.ShowContinueDowload(100f), ui.RetryTips })
        {
            show();
            harness.Host.Step();
            var window = Bounds(ui.tipsText.Transform.Parent!.GetComponent<Image>()!);
            Assert.True(Inside(window, screen));
            Assert.Equal(width / 2f, window.Center.X, 1);
            // The array lists the buttons in the order they are expected from left to right. Each
            // prompt shows two of them, so shown[0] gives the row's left edge and shown[1] its
            // right edge in the centring check below.
            var shown = new[] { ui.yesBtn, ui.noBtn, ui.retryBtn, ui.quitBtn }.Where(b => b.SceneObject.ActiveSelf).Select(Bounds).ToArray();
            Assert.Equal(2, shown.Length);
            Assert.All(shown, b => Assert.True(Inside(b, window), $"{b} outside {window}"));
            Assert.False(shown[0].Overlaps(shown[1]));
            Assert.Equal(window.Center.X, (shown[0].XMin + shown[1].XMax) / 2f, 1); // the row centres what it shows
            Assert.True(Bounds(ui.tipsText).YMin >= shown[0].YMax, "the message sits above the buttons");
        }
    }

    [Fact]
    public void The_first_scene_starts_with_the_prompt_hidden_an_empty_bar_and_every_reference_set()
    {
        using var harness = new LoadingScreenHarness();
        var ui = harness.UI;

        Assert.Same(harness.Canvas, ui.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector2(1280f, 720f), harness.Canvas.GetComponent<Canvas>()!.ReferenceResolution);
        Assert.False(ui.hotTips.ActiveSelf);
        Assert.True(ui.healthTips.ActiveInHierarchy && ui.progressBg.ActiveInHierarchy && ui.titleText.SceneObject.ActiveInHierarchy);
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 0f), (ui.progressBar.Type, ui.progressBar.FillMethod, ui.progressBar.FillAmount));
        // A missing reference is logged as an error, so a log without warnings or errors also
        // shows that the scene builder set them.
        Assert.DoesNotContain(harness.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_screen_with_references_missing_names_them_when_it_starts()
    {
        using var host = new HeadlessHost(openPreferences: false);
        var ui = RectTransform.Create("Bare").SceneObject.AddComponent<LoadingUI>();
        // Set after AddComponent has returned, yet left out of the expected message, so the check
        // must run later than the component's creation. The message then names the other eleven
        // references in a fixed order.
        ui.progressBar = RectTransform.Create("Bar", ui.Transform).SceneObject.AddComponent<Image>();

        host.Step();

        var entry = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("hotTips, progressText, yesBtn, noBtn, retryBtn, quitBtn, titleText, downSizeText, tipsText, healthTips, progressBg not set", entry.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_progress_switch_moves_the_title_and_bar_together_and_nothing_else(bool show)
    {
        using var harness = new LoadingScreenHarness();
        var ui = harness.UI;
        // Starts from the opposite state, so that the call under test has to change something: for
        // show = true the title and bar are hidden first.
        ui.HideOrShowPorgress(!show);

        ui.HideOrShowPorgress(show);

        Assert.Equal((show, show), (ui.titleText.SceneObject.ActiveSelf, ui.progressBg.ActiveSelf));
        Assert.True(ui.SceneObject.ActiveSelf && ui.healthTips.ActiveSelf);
    }

    [Fact]
    public void The_health_tips_are_shown_by_true_and_hidden_by_false()
    {
        using var harness = new LoadingScreenHarness();
        var ui = harness.UI;

        ui.OnShowOrHideHealthTips(false);
        Assert.False(ui.healthTips.ActiveSelf);
        ui.OnShowOrHideHealthTips(true);
        Assert.True(ui.healthTips.ActiveSelf);
        Assert.True(ui.progressBg.ActiveSelf && ui.titleText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hide_and_show_switch_the_whole_screen_and_close_destroys_it_with_its_listeners()
    {
        using var harness = new LoadingScreenHarness();
        var ui = harness.UI;
        // Opens a prompt first, so that hotTips has something to hide and the retry and quit
        // buttons hold listeners for Close to remove.
        ui.RetryTips();
        var canvasObject = harness.Canvas.SceneObject;

        ui.Hide();
        // ActiveInHierarchy takes the parents into account, so it turns false when the whole
        // screen is switched off, whatever the children's own flags say.
        Assert.False(ui.hotTips.ActiveInHierarchy || ui.progressBg.ActiveInHierarchy);
        ui.Show();
        Assert.True(ui.hotTips.ActiveInHierarchy && ui.progressBg.ActiveInHierarchy);

        // The buttons are fetched before Close, because the test still reads their listener counts
        // after the screen is destroyed.
        var retry = ui.retryBtn;
        var quit = ui.quitBtn;
        ui.Close();
        harness.Host.Step();

        Assert.False(EngineObject.IsAlive(ui.SceneObject) || EngineObject.IsAlive(retry));
        Assert.Equal((0, 0), (retry.OnClick.ListenerCount, quit.OnClick.ListenerCount));
        Assert.True(EngineObject.IsAlive(canvasObject), "the canvas outlives the loading screen");
    }
}
