/*
 * Checks how LoadingUI turns progress into text and bar fill. SetProgress with one argument writes
 * the fill at once and stops the animation, while the form with two sets a target that the bar
 * approaches frame by frame. The animation parameter belongs to the LoadingUI and carries over
 * from one target to the next, so the expected fills depend on how many animated frames a test has
 * already stepped.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class LoadingUIProgressTests : IDisposable
{
    /// <summary>
    /// A fixed frame length makes the fills predictable: the animation takes half a second, so each
    /// such frame adds (1/60) / 0.5 = 1/30 to the parameter.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case begins with a new
    /// screen and an unused animation parameter.
    /// </summary>
    private readonly LoadingScreenHarness harness = new();

    private LoadingUI UI => harness.UI;

    private float Fill => UI.progressBar.FillAmount;

    public void Dispose() => harness.Dispose();

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.371f, "38%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void Percentage_progress_rounds_up_to_a_whole_percent_and_sets_the_bar_at_once(float progress, string text)
    {
        UI.SetProgress(progress);

        Assert.Equal(text, UI.progressText.Text);
        Assert.Equal(progress, Fill);
        Assert.False(UI.isDoFill);
    }

    /// <summary>
    /// Each number picks its own unit. The first changes to m at 1024, the second only above it:
    /// 1024 of 1024 reads "1.00m/1024.00kb", while a total of 1024.5 reads "1.00m".
    /// </summary>
    [Theory]
    [InlineData(512.7f, 2048f, "512.70kb/2.00m")]
    [InlineData(1024f, 1024f, "1.00m/1024.00kb")]
    [InlineData(1023.99f, 1024.5f, "1023.99kb/1.00m")]
    [InlineData(1536f, 3072f, "1.50m/3.00m")]
    [InlineData(0f, 100f, "0.00kb/100.00kb")]
    [InlineData(12.345f, 0.5f, "12.35kb/0.50kb")]
    public void Size_progress_shows_now_over_total_in_kb_or_m(float now, float total, string text)
    {
        UI.SetProgress(now, total);

        Assert.Equal(text, UI.progressText.Text);
        Assert.True(UI.isDoFill);
    }

    [Fact]
    public void The_bar_eases_towards_its_target_by_a_parameter_that_grows_with_each_animated_frame()
    {
        UI.SetProgress(0f);
        UI.SetProgress(50f, 100f);
        Assert.Equal(0f, Fill); // nothing moves before the next tick
        Assert.Equal(0.5f, UI.tar_fillAmount);

        harness.Host.Step(1, Frame);
        // One frame over half a second: the parameter is 1/30, so is the share of the gap closed.
        Assert.Equal(0.5f / 30f, Fill, 5);

        var previous = Fill;
        // With the first frame this makes 15, so the parameter ends at 15/30. Each frame closes
        // only part of the remaining gap, so the fill keeps rising but stays below 0.5.
        for (var i = 0; i < 14; i++)
        {
            harness.Host.Step(1, Frame);
            Assert.True(Fill > previous && Fill < 0.5f, $"frame {i + 2}: {previous} -> {Fill}");
            previous = Fill;
        }
    }

    [Fact]
    public void The_animation_parameter_is_never_reset_so_after_half_a_second_each_target_is_reached_in_one_frame()
    {
        UI.SetProgress(0f);
        UI.SetProgress(50f, 100f);
        harness.Host.Step(15, Frame); // parameter 15/30

        // Puts the bar at a known fill without touching the parameter. The next frame then closes
        // 16/30 of the gap from 0.2 to 0.6, which gives about 0.413.
        UI.SetProgress(0.2f);
        UI.SetProgress(60f, 100f);
        harness.Host.Step(1, Frame);
        // The parameter goes on from 15/30, it does not start again.
        Assert.Equal(0.2f + 0.4f * 16f / 30f, Fill, 5);

        // Half a second adds a whole 1 to the parameter, taking it past the end, so the fill lands
        // exactly on the target. The later targets are therefore reached in a single short frame.
        harness.Host.Step(1, 0.5);
        Assert.Equal(0.6f, Fill);

        UI.SetProgress(80f, 100f);
        harness.Host.Step(1, Frame);
        Assert.Equal(0.8f, Fill);
        UI.SetProgress(100f, 100f);
        harness.Host.Step(1, Frame);
        Assert.Equal(1f, Fill);
    }

    [Fact]
    public void The_bar_never_animates_downwards_and_a_zero_ratio_empties_it_at_once()
    {
        UI.SetProgress(0.6f);
        UI.SetProgress(30f, 100f);
        // Forty frames last longer than the half second of the animation, so a bar that could move
        // down would have reached 0.3 by now.
        harness.Host.Step(40, Frame);
        Assert.Equal(0.6f, Fill);
        Assert.Equal(0.3f, UI.tar_fillAmount);

        // A ratio of zero writes the fill directly and leaves tar_fillAmount at 0.3. The bar is
        // then below its target, so the next frame moves it up again.
        UI.SetProgress(0f, 100f);
        Assert.Equal(0f, Fill);
        Assert.Equal(0.3f, UI.tar_fillAmount); // the target stays

        harness.Host.Step(1, Frame);
        Assert.True(Fill > 0f, "the bar heads for the target it kept");
    }

    [Fact]
    public void Percentage_progress_during_a_size_animation_stops_it_at_the_given_fill()
    {
        UI.SetProgress(0f);
        UI.SetProgress(90f, 100f);
        // Two frames bring the fill to about 0.09 (0.03, then 2/30 of the remaining 0.87), so the
        // animation is clearly under way when it is interrupted.
        harness.Host.Step(2, Frame);
        Assert.InRange(Fill, 0.01f, 0.89f);

        UI.SetProgress(0.5f);
        Assert.Equal("50%", UI.progressText.Text);
        Assert.Equal(0.5f, Fill);
        // Half a second is long enough for an animation that was still running to pull the bar
        // towards 0.9.
        harness.Host.Step(30, Frame);
        Assert.Equal(0.5f, Fill);
    }

    [Fact]
    public void The_bar_stands_still_while_the_screen_is_hidden()
    {
        UI.SetProgress(0f);
        UI.SetProgress(50f, 100f);
        UI.Hide();
        harness.Host.Step(10, Frame);
        Assert.Equal(0f, Fill);

        UI.Show();
        harness.Host.Step(1, Frame);
        Assert.True(Fill > 0f);
    }
}
