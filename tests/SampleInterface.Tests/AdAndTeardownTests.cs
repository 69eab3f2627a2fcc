/*
 * Drives the game interface through simulated clicks and frames in an InterfaceWorld. The first
 * test sets the ad viewer's behaviour in the SDK profile, presses the HUD's ad button, and waits
 * for the ad to finish before it checks reward, label and flag. The second leaves work pending,
 * disposes the interface, and then sends it taps and calls that must have no effect.
 */
using System.Numerics;
using HotFix_Project;
using HotFix_Project.Interface;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.PublisherSdk.Ads;
using Tidewharf.Shell.Channel;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The rewarded ad behind the HUD's button, and the interface going away while taps and events still come.</summary>
public sealed class AdAndTeardownTests
{
    public static TheoryData<AdViewer, AdLoadOutcome, int, string> Outcomes => new()
    {
        { AdViewer.Watch, AdLoadOutcome.Loaded, 1, AdOffer.Idle },
        { AdViewer.Skip, AdLoadOutcome.Loaded, 0, AdOffer.NoReward },
        { AdViewer.Watch, AdLoadOutcome.Error, 0, AdOffer.LoadFailed },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_ad_button_plays_a_rewarded_video_and_only_a_watched_one_rewards(AdViewer viewer, AdLoadOutcome load, int rewards, string status)
    {
        // The short video with a skip after one second lets the watch and skip cases both end well
        // inside the 600 frames allowed below.
        var profile = SdkProfile.Default with { RewardVideo = new RewardVideoProfile { Viewer = viewer, Load = load, VideoSeconds = 3f, SkipAfterSeconds = 1f } };
        using var world = new InterfaceWorld(profile: profile);
        var rewarded = 0;
        world.Ui.Ad.Rewarded = () => rewarded++;
        world.Click(world.Ui.Hud.AdButton);
        // A failed load may be over within a few frames, so the check for a second request only
        // applies when a video really plays.
        if (load == AdLoadOutcome.Loaded)
        {
            // A second tap while the video is under way starts nothing.
            world.Step(15);
            Assert.True(world.Ui.Ad.Busy);
            Assert.False(world.Ui.Ad.Play());
        }
        Assert.True(world.Host.StepUntil(() => !world.Ui.Ad.Busy, 600), "the video never ended");
        world.Step(2);

        Assert.Equal(rewards, rewarded);
        Assert.Equal(status, world.Ui.Hud.AdLabel.Text);
        Assert.False(ADManager.Instance!.isCompelete, "the flag is lowered for the next video");
        // One load in the journal proves that the second request never reached the SDK.
        Assert.Single(world.Sdk.Journal.Named("RewardVideo.Load"));
    }

    [Fact]
    public void Taps_requests_and_effects_after_the_interface_has_gone_do_nothing_and_throw_nothing()
    {
        using var world = new InterfaceWorld();
        var ui = world.Ui;
        // The button's place is read while the interface still exists, so the same spot can be
        // tapped after it has gone.
        var upgrades = ui.Hud.UpgradesButton.GetComponent<Image>()!.ScreenBounds.Center;
        var bought = 0;
        // The same counter serves the upgrade panel, the waiting dialog and the late request, so a
        // purchase from any of them shows up.
        ui.Upgrades.BuyPressed = _ => bought++;
        ui.Tutorial.Start(StationKind.Stop);
        ui.Coins.Play(Vector3.Zero);
        ui.Floating.Show(Vector3.Zero, "+1");
        // An expensive buy waits in the dialog while the game's screens go.
        ui.RequestBuy(StationKind.Paint, false, true, true, "9k", () => bought++);
        world.Step();
        ui.Dispose();
        world.Step(2);

        Assert.False(ui.IsAlive);
        world.ClickAt(upgrades);
        // The dialog outlives the interface that opened it, so its OK button can still be pressed;
        // the stored purchase must then not run.
        world.Click(world.OpenDialog!.OKButton!);
        ui.Hud.ShowMoney("5", "5");
        ui.Hud.ShowBoost(true, 3f);
        ui.Hud.ShowAwayEarnings("1k");
        ui.Upgrades.Show([new StationRow(StationKind.Stop, true, 1, "1", true)]);
        ui.Upgrades.Open();
        ui.Settings.Open();
        Assert.False(ui.Floating.Show(Vector3.Zero, "+1"));
        Assert.False(ui.Coins.Play(Vector3.Zero));
        ui.Tutorial.Finish();
        ui.RequestBuy(StationKind.Stop, true, true, false, "1", () => bought++);
        // Gives animations and callbacks left from before the disposal time to fire, since an
        // error from them would only appear in the log.
        world.Step(150);

        Assert.Equal(0, bought);
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
