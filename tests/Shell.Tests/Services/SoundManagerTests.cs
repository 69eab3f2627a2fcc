/*
 * Tests the sound manager's music source, its ring of eight effect slots, and its stored mute and
 * volume settings. Create attaches the manager to a fresh scene object and caches two clips under
 * the names it will be asked for. Settings live in a data directory made for the one test, and the
 * manager reads them when it is created, so stored values must be written before Create. A restart
 * is played out by opening a second host on the same directory.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-sound-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test swaps in a second host, which Dispose then closes.
    /// </summary>
    private HeadlessHost host;

    public SoundManagerTests() => host = new HeadlessHost(data);

    public void Dispose()
    {
        // The host goes first, so that it no longer holds files open in the directory being
        // deleted.
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private static SoundManager Create()
    {
        var launch = new SceneObject("launch");
        var sound = launch.AddComponent<SoundManager>();
        foreach (var name in new[] { "Sounds/Click.wav", "Sounds/Theme.wav" })
            AssetBundleManager.Instance.AddAssetCache(name, AudioClip.Create(name, 1, 100, new float[1000])); // ten seconds each
        return sound;
    }

    [Fact]
    public void A_fresh_install_plays_at_full_volume_unmuted_on_a_music_source_and_eight_effect_sources()
    {
        var sound = Create();
        var sources = sound.SceneObject.GetComponents<Tidewharf.Platform.Audio.AudioSource>();
        Assert.Equal(9, sources.Length);
        Assert.Same(sources[0], sound.music);
        // The order matters: the first source is for music and the other eight are the effect
        // slots in ring order.
        Assert.Equal(sources.Skip(1), sound.sounds);
        Assert.All(sources, s => Assert.Equal((1f, false), (s.Volume, s.Mute)));
        Assert.Equal((false, false, 1f, 1f), (sound.musicMuted, sound.soundMuted, sound.musicVolume, sound.soundVolume));
    }

    [Fact]
    public void Effects_take_the_slots_of_the_ring_in_turn_and_the_ninth_replaces_the_first()
    {
        var sound = Create();
        // The ninth sound uses the other clip, so that its taking over slot 0 can be seen by name.
        var slots = Enumerable.Range(0, 9).Select(i => sound.PlaySound(i == 8 ? "Sounds/Theme.wav" : "Sounds/Click.wav", false)).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 0], slots);
        Assert.Equal("Sounds/Theme.wav", sound.sounds[0]!.Clip!.Name);
        Assert.All(sound.sounds, s => Assert.True(s!.IsPlaying));

        sound.StopSound(3);
        Assert.False(sound.sounds[3]!.IsPlaying);
        Assert.Null(sound.sounds[3]!.Clip);
        Assert.True(sound.sounds[4]!.IsPlaying);
        // This is the slot the next sound will take. Nine plays around eight slots leave it at 1,
        // and stopping slot 3 does not move it.
        Assert.Equal(1, sound.now_soundid);
        // Slots outside 0 to 7 are ignored; the test would fail here if one of these calls threw.
        sound.StopSound(8);
        sound.StopSound(-1);
        sound.StopLoopSound(99);

        // One-shots draw on the same ring, so this one lands in slot 1, where the earlier clip
        // goes on playing.
        Assert.Equal(1, sound.PlayOneShot("Sounds/Click.wav", false));
        Assert.Equal((true, 1), (sound.sounds[1]!.IsPlaying, sound.sounds[1]!.OneShotCount)); // over what the slot plays
    }

    [Fact]
    public void Music_is_replaced_and_logged_through_the_gate_and_stopping_effects_leaves_it_playing()
    {
        var sound = Create();
        sound.PlayMusic("Sounds/Theme.wav", true);
        sound.PlaySound("Sounds/Click.wav", true);
        sound.StopAllSounds();
        Assert.True(sound.music!.IsPlaying && sound.music.Loop);
        Assert.All(sound.sounds, s => Assert.Equal((false, null), (s!.IsPlaying, s.Clip)));
        // Stopping the effects does not rewind the ring: the next sound still goes to slot 1.
        Assert.Equal(1, sound.now_soundid);
        Assert.Contains(host.Log.Entries, e => e.Message == "播放声音Sounds/Theme.wav");

        sound.StopMusic();
        Assert.Equal((false, null), (sound.music.IsPlaying, sound.music.Clip));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_but_uses_its_slot_and_says_so()
    {
        var sound = Create();
        sound.PlaySound("Sounds/Click.wav", false);
        // The missing clip still returns its slot number and moves the ring on, so the next sound
        // takes slot 2.
        Assert.Equal(1, sound.PlaySound("Sounds/Absent.wav", false));
        Assert.Equal((false, null), (sound.sounds[1]!.IsPlaying, sound.sounds[1]!.Clip));
        Assert.Equal(2, sound.now_soundid);
        sound.PlayMusic("Sounds/Absent.wav", false);
        Assert.False(sound.music!.IsPlaying);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no sound clip \"Sounds/Absent.wav\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Mute_and_volume_choices_apply_to_the_sources_are_stored_and_survive_a_restart()
    {
        var sound = Create();
        var store = host.World.Preferences!;
        sound.SetMusicMute(true);
        // The 7 is a marker: if the repeated call wrote to the store, it would be replaced by 1.
        store.SetInt("music_muted", 7); // a second identical call must not write
        sound.SetMusicMute(true);
        Assert.Equal(7, store.GetInt("music_muted"));
        // Turning mute off and on again makes two real changes, so the marker is overwritten and
        // the restart below finds a proper value.
        sound.SetMusicMute(false);
        sound.SetMusicMute(true);
        sound.SetSoundMute(true);
        // Neither a value above 1 nor NaN is accepted: the volume stays at 1 and no key is
        // written.
        sound.SetSoundVolume(1.5f);
        sound.SetSoundVolume(float.NaN);
        Assert.Equal(1f, sound.soundVolume);
        Assert.False(store.HasKey("sound_volume"));
        // Zero is a valid choice and must come back as 0 after the restart, not as the full volume
        // used when nothing is stored.
        sound.SetSoundVolume(0f);
        sound.SetMusicVolume(0.25f);
        Assert.All(sound.sounds, s => Assert.Equal((0f, true), (s!.Volume, s.Mute)));
        Assert.Equal((0.25f, true), (sound.music!.Volume, sound.music.Mute));

        // The first host must be closed before a second opens the same directory. The new manager
        // then has nothing but the stored values to go by.
        host.Dispose();
        host = new HeadlessHost(data);
        var again = Create();
        Assert.Equal((true, true, 0.25f, 0f), (again.musicMuted, again.soundMuted, again.musicVolume, again.soundVolume));
        Assert.Equal((0.25f, true), (again.music!.Volume, again.music.Mute));
        Assert.All(again.sounds, s => Assert.Equal((0f, true), (s!.Volume, s.Mute)));
    }

    /// <summary>
    /// The two settings are judged separately: in the second case the mute value 1 counts although
    /// the volume of -3 is replaced by 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1.5f, false, 1f)]   // a mute value other than 1 is not muted; a volume out of range reads as full
    [InlineData(1, -3f, true, 1f)]
    [InlineData(0, 0.5f, false, 0.5f)]
    public void Stored_values_are_read_at_creation(int muted, float volume, bool expectMuted, float expectVolume)
    {
        host.World.Preferences!.SetInt("sound_muted", muted);
        host.World.Preferences.SetFloat("sound_volume", volume);
        var sound = Create();
        Assert.Equal((expectMuted, expectVolume), (sound.soundMuted, sound.soundVolume));
        Assert.All(sound.sounds, s => Assert.Equal((expectMuted, expectVolume), (s!.Mute, s.Volume)));
    }
}
