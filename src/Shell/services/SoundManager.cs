using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The game's music and sound effects, one per run on the launch controller's scene object: one music source and a
/// ring of <see cref="MAX_SOUNDS"/> effect sources, each effect taking the slot after the previous one whether or
/// not that slot has finished. Clips are looked up by name in the asset cache (their bundle must be loaded first);
/// a name that is not there plays nothing, and the source logs that it has no clip. The player's mute and volume
/// choices apply to the sources, are read from the preferences store at creation ("music_muted", "sound_muted",
/// "music_volume", "sound_volume") and written back when changed. Main thread only.
/// </summary>
public sealed class SoundManager : ComponentSingleton<SoundManager>
{
    public const int MAX_SOUNDS = 8;
    public const string MusicMutedKey = "music_muted";
    public const string SoundMutedKey = "sound_muted";
    public const string MusicVolumeKey = "music_volume";
    public const string SoundVolumeKey = "sound_volume";

    public AudioSource? music;
    public AudioSource?[] sounds = new AudioSource?[MAX_SOUNDS];
    public int music_muted;
    public int sound_muted;
    public float music_volume;
    public float sound_volume;
    public int now_soundid;

    public bool musicMuted => music_muted == 1;

    public bool soundMuted => sound_muted == 1;

    public float musicVolume => music_volume;

    public float soundVolume => sound_volume;

    public override void OnCreate()
    {
        base.OnCreate();
        init();
    }

    public void init()
    {
        var store = World.Current.Preferences;
        music_muted = store?.GetInt(MusicMutedKey, 0) ?? 0;
        sound_muted = store?.GetInt(SoundMutedKey, 0) ?? 0;
        music_volume = Volume(store?.GetFloat(MusicVolumeKey, 1f) ?? 1f);
        sound_volume = Volume(store?.GetFloat(SoundVolumeKey, 1f) ?? 1f);

        music = SceneObject.AddComponent<AudioSource>();
        music.Mute = musicMuted;
        music.Volume = music_volume;
        for (var i = 0; i < MAX_SOUNDS; i++)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.Mute = soundMuted;
            source.Volume = sound_volume;
            sounds[i] = source;
        }
    }

    /// <summary>Replaces the music with the clip named <paramref name="url"/>.</summary>
    public void PlayMusic(string url, bool loop)
    {
        Debugger.Log("播放声音" + url);
        var clip = Clip(url);
        Log.Info(clip is null ? "null" : $"{clip.Name} (AudioClip)");
        var source = music!;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    /// <summary>Plays the clip on the next slot of the ring, replacing whatever that slot played; returns the slot.</summary>
    public int PlaySound(string url, bool loop)
    {
        var id = now_soundid;
        var source = sounds[now_soundid]!;
        source.Clip = Clip(url);
        source.Loop = loop;
        source.Play();
        Advance();
        return id;
    }

    /// <summary>Like <see cref="PlaySound"/>, but the clip plays once over whatever the slot already plays.</summary>
    public int PlayOneShot(string url, bool loop)
    {
        var id = now_soundid;
        var source = sounds[now_soundid]!;
        var clip = Clip(url);
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOneShot(clip);
        Advance();
        return id;
    }

    public void StopSound(int soundid)
    {
        if (soundid is < 0 or >= MAX_SOUNDS) return;
        var source = sounds[soundid]!;
        source.Stop();
        source.Clip = null;
    }

    /// <summary>The slot's current play runs to its end and stops.</summary>
    public void StopLoopSound(int soundid)
    {
        if (soundid is < 0 or >= MAX_SOUNDS) return;
        sounds[soundid]!.Loop = false;
    }

    public void StopMusic()
    {
        music!.Stop();
        music.Clip = null;
    }

    /// <summary>Stops every effect slot; the music plays on and the ring keeps its place.</summary>
    public void StopAllSounds()
    {
        foreach (var source in sounds)
        {
            source!.Stop();
            source.Clip = null;
        }
    }

    public void SetMusicMute(bool mute)
    {
        if (mute == musicMuted) return;
        music_muted = mute ? 1 : 0;
        music!.Mute = mute;
        World.Current.Preferences?.SetInt(MusicMutedKey, music_muted);
    }

    public void SetSoundMute(bool mute)
    {
        if (mute == soundMuted) return;
        sound_muted = mute ? 1 : 0;
        foreach (var source in sounds) source!.Mute = mute;
        World.Current.Preferences?.SetInt(SoundMutedKey, sound_muted);
    }

    /// <summary>Values outside 0 to 1 (and NaN) are ignored.</summary>
    public void SetMusicVolume(float value)
    {
        if (!(value >= 0f && value <= 1f)) return;
        music_volume = value;
        music!.Volume = value;
        World.Current.Preferences?.SetFloat(MusicVolumeKey, value);
    }

    /// <summary>Values outside 0 to 1 (and NaN) are ignored.</summary>
    public void SetSoundVolume(float value)
    {
        if (!(value >= 0f && value <= 1f)) return;
        sound_volume = value;
        foreach (var source in sounds) source!.Volume = value;
        World.Current.Preferences?.SetFloat(SoundVolumeKey, value);
    }

    private static AudioClip? Clip(string url)
    {
        var clip = ResMgr.Instance.GetAssetCache<AudioClip>(url);
        if (clip is null) Log.Warning($"SoundManager: the asset cache has no sound clip \"{ShownText.Of(url ?? "")}\" (is its bundle loaded?); nothing plays.");
        return clip;
    }

    private void Advance() => now_soundid = now_soundid + 1 < sounds.Length ? now_soundid + 1 : 0;

    // A stored volume outside 0 to 1 (a damaged store) is read as full volume rather than trusted.
    private static float Volume(float stored) => stored is >= 0f and <= 1f ? stored : 1f;
}
