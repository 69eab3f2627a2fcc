/*
 * Writes mute flags and volumes into the preference store before the interface world builds its
 * managers, then opens the settings panel and compares its toggles, checkmarks, sliders and music
 * label with the seeded values. A last read checks that opening the panel left the stored music
 * volume as it was.
 */
using Tidewharf.Shell.Services;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>The settings panel after a restart shows what the last run left in the preferences, not the template's defaults.</summary>
public sealed class RestoredSettingsTests
{
    [Theory]
    [InlineData(1, 0, 0.3f, 0.8f)]
    [InlineData(0, 1, 1f, 0f)]
    public void Toggles_and_sliders_built_from_documents_show_the_restored_choices(int musicMuted, int soundMuted, float musicVolume, float soundVolume)
    {
        using var world = new InterfaceWorld(beforeManagers: host =>
        {
            var store = host.World.Preferences!;
            store.SetInt(SoundManager.MusicMutedKey, musicMuted);
            store.SetInt(SoundManager.SoundMutedKey, soundMuted);
            store.SetFloat(SoundManager.MusicVolumeKey, musicVolume);
            store.SetFloat(SoundManager.SoundVolumeKey, soundVolume);
        });
        var settings = world.Ui.Settings;
        settings.Open();
        world.Step(20);

        // The stored flag is the inverse of the toggle: musicMuted 1 must give IsOn false, a
        // disabled checkmark and the label "Off 关".
        Assert.Equal(musicMuted == 0, settings.MusicToggle.IsOn);
        Assert.Equal(musicMuted == 0, settings.MusicToggle.Checkmark!.Enabled);
        Assert.Equal(soundMuted == 0, settings.EffectsToggle.IsOn);
        Assert.Equal(soundMuted == 0, settings.EffectsToggle.Checkmark!.Enabled);
        Assert.Equal(musicVolume, settings.MusicVolume.Value);
        Assert.Equal(soundVolume, settings.EffectsVolume.Value);
        Assert.Equal(musicMuted == 0 ? "On 开" : "Off 关", settings.MusicState.Text);
        // Showing the restored state wrote nothing back.
        Assert.Equal(musicVolume, world.Host.World.Preferences!.GetFloat(SoundManager.MusicVolumeKey, -1f));
    }
}
