namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Whether opening the audio device is worth trying. On Linux the sound library prints dozens of error lines of its
/// own when it looks for a card on a machine without one; with no sound card device, no PulseAudio or PipeWire
/// socket and no PULSE_SERVER, there is nothing to find, so the device is not opened and sound stays silent.
/// </summary>
public static class AudioDeviceProbe
{
    public static bool MayHaveDevice() =>
        !OperatingSystem.IsLinux()
        || MayHaveDevice("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <summary>The Linux rule, over the given places: a playback device node, a sound server's socket, or a named sound server.</summary>
    public static bool MayHaveDevice(string soundDevices, string? runtimeDirectory, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        if (Directory.Exists(soundDevices) && Directory.EnumerateFileSystemEntries(soundDevices, "pcmC*").Any()) return true;
        if (string.IsNullOrEmpty(runtimeDirectory)) return false;
        return File.Exists(Path.Combine(runtimeDirectory, "pulse", "native")) || File.Exists(Path.Combine(runtimeDirectory, "pipewire-0"));
    }
}
