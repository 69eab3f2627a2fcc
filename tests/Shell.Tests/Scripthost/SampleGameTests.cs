using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Services;
using Tidewharf.Shell.Tests.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The sample game's real script assembly, installed with the content and entered by the launch flow in a headless
/// world: its garage screen answers clicks through the callbacks the script handed to the host, and every change
/// is saved under "PLAYER_DATA".
/// </summary>
public sealed class SampleGameTests : ServedReleaseTest, IClassFixture<SampleGameTests.Builds>
{

    public SampleGameTests(Builds builds)
        : base(builds.Fixture)
    {
    }

    /// <summary>The sample script installed and published alike, so a start finds nothing to update.</summary>
    public sealed class Builds : IDisposable
    {
        private static readonly byte[] Script = File.ReadAllBytes(SampleGame.ScriptPath);

        internal ReleaseFixture Fixture { get; } = new(static _ => { }, Script, Script);

        public void Dispose() => Fixture.Dispose();
    }

    private static T Widget<T>(string path) where T : Component =>
        SceneObject.Find("GarageScreen")!.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    private static void Click(LaunchRun run, Component widget)
    {
        run.Host.Step();
        var bounds = widget.GetComponent<Image>()!.ScreenBounds;
        run.Host.Input.Click(PointerButton.Primary, bounds.Center);
        run.Host.Step(2);
    }

    [Fact]
    public void The_garage_answers_its_button_and_toggle_through_the_script_and_saves_each_change()
    {
        // Scaled time runs: the script waits a moment before it closes the loading screen.
        using var run = new LaunchRun(Data, Server.BaseUrl, freezeScaledTime: false);
        GameLaunch.SigningPublicKeyPem = Fixture.PublicPem;
        // The real script host this time, not the stand-ins.
        GameLaunch.LoadHotFixAssembly = null;
        GameLaunch.EnterGame = null;
        run.Host.World.Screen.Width = 1280;
        run.Host.World.Screen.Height = 720;
        run.Start();
        // The script drives the bar as a fraction: the figure never passes 100 %, and reaches it.
        var figures = new List<string>();
        var loading = run.LoadingUI;
        Assert.True(run.StepUntil(() =>
        {
            if (EngineObject.IsAlive(loading) && (figures.Count == 0 || figures[^1] != loading.progressText.Text)) figures.Add(loading.progressText.Text);
            return run.Logged("HotFix_Project: the garage is open.");
        }, maxFrames: 2000), run.Journal());
        Assert.Contains("100%", figures);
        Assert.All(figures.Where(f => f.EndsWith('%')), f => Assert.InRange(int.Parse(f.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 0, 100));
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level >= LogLevel.Error && e.Message != "ANDROIDCHANNEL" && e.Message != "返回结果");
        Assert.False(EngineObject.IsAlive(run.LoadingUI), "the script closes the loading screen");
        string Saved() => run.Host.World.Preferences!.GetString("PLAYER_DATA", "");
        Assert.Equal("cars=0;money=1000;sound=1;starts=1", Saved());

        Click(run, Widget<Button>("BottomBar/ServiceButton"));
        // The press plays the packaged click on the first effect slot.
        var click = SoundManager.Instance.sounds[0]!;
        Assert.Equal((1, 1), (click.OneShotCount, SoundManager.Instance.now_soundid));
        Assert.Equal(Tidewharf.Shell.Resources.ResMgr.Instance.GetAssetCache<Tidewharf.Platform.Assets.AudioClip>("Sounds/Click.wav"), click.Clip);
        Assert.NotNull(click.Clip);
        Assert.Equal("Money: 1,250", Widget<TextLabel>("TopBar/Money").Text);
        Assert.Equal("Cars serviced: 1", Widget<TextLabel>("TopBar/Cars").Text);
        Assert.Equal("cars=1;money=1250;sound=1;starts=1", Saved());

        Click(run, Widget<Toggle>("BottomBar/SoundToggle"));
        Assert.Equal("cars=1;money=1250;sound=0;starts=1", Saved());

        // The slider's listener is the script's: the turntable turns at the new speed.
        var table = SceneObject.Find("Showroom")!.Transform.Find("Turntable")!;
        Widget<Slider>("BottomBar/SpeedSlider").Value = 90f;
        var before = table.EulerAngles.Y;
        run.Host.Step(1, 0.1);
        Assert.Equal(9f, Scalar(table.EulerAngles.Y - before), 2);

        // Losing focus saves through the script's callback.
        run.Host.World.Preferences!.SetString("PLAYER_DATA", "");
        run.Host.World.RaiseApplicationFocus(false);
        Assert.Equal("cars=1;money=1250;sound=0;starts=1", Saved());
    }

    private static float Scalar(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
