using Tidewharf.Platform.Storage;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// Rows the sample game needs beyond the others: whether the preferences hold a key at all (to tell a save of the
/// wrong kind from none), a canvas's scale mode and factor (the game fits its interface to the window itself), and
/// the signed-in account's open id (the user id of a rewarded video's request).
/// </summary>
internal static class SampleGameSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(PreferencesStore)).Method(nameof(PreferencesStore.HasKey), typeof(string));
        bindings.For(typeof(Canvas)).Properties(nameof(Canvas.ScaleMode), nameof(Canvas.ScaleFactor));
        bindings.For(typeof(PublisherSdkClient)).Getters(nameof(PublisherSdkClient.CurrentUser));
        bindings.For(typeof(SdkUser)).Getters(nameof(SdkUser.OpenId));
    }
}
