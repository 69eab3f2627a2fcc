using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Tests;

/// <summary>
/// A headless world at 1280×720 whose built-in resources are the SDK's templates copied beside the tests, with an
/// installed SDK for a profile, and a click that goes through the event system like a player's.
/// </summary>
internal sealed class SdkHarness : IDisposable
{
    public SdkHarness(SdkProfile? profile = null)
    {
        Host.World.Application.DataPath = AppContext.BaseDirectory;
        Host.World.Screen.Width = 1280;
        Host.World.Screen.Height = 720;
        Sdk = PublisherSdkClient.Install(new PublisherSdkClient(profile ?? SdkProfile.Default));
    }

    public HeadlessHost Host { get; } = new(openPreferences: false);

    public PublisherSdkClient Sdk { get; }

    public int Frame => Host.World.Time.FrameCount;

    public IEnumerable<string> Journal => Sdk.Journal.Entries.Select(e => e.Name);

    /// <summary>Lays the canvases out, then presses and releases the primary button at the middle of <paramref name="button"/>'s image.</summary>
    public void Click(Button? button)
    {
        Assert.NotNull(button);
        Host.Step();
        var bounds = button!.GetComponent<Image>()!.ScreenBounds;
        Assert.True(bounds.Width > 0f && bounds.Height > 0f, $"{button.Name} is not on screen");
        Host.Input.Click(PointerButton.Primary, bounds.Center);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
