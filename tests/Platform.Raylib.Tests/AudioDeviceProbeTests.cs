/*
 * Checks which files or server address make AudioDeviceProbe.MayHaveDevice answer true, using a
 * temporary folder tree built afresh for each case.
 */
using Tidewharf.Platform.Raylib;

namespace Tidewharf.Platform.Raylib.Tests;

public sealed class AudioDeviceProbeTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidewharf-audio-probe-" + Guid.NewGuid().ToString("N"));

    public AudioDeviceProbeTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "snd"));
        // Also creates the parent folder run. The empty pulse folder exists in every case, so the
        // cases expecting false show that it does not count as a sound server.
        Directory.CreateDirectory(Path.Combine(root, "run", "pulse"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "snd/controlC0", "snd/timer" }, false, false)]   // a card's control node alone plays nothing
    [InlineData(new[] { "snd/pcmC0D0p" }, false, true)]
    [InlineData(new[] { "run/pulse/native" }, false, true)]
    [InlineData(new[] { "run/pipewire-0" }, false, true)]
    [InlineData(new string[0], true, true)]
    public void The_device_is_tried_only_where_a_card_or_a_sound_server_can_be_found(string[] present, bool pulseServer, bool expected)
    {
        // The files are empty, so only their names and places can decide the answer.
        foreach (var entry in present) File.WriteAllText(Path.Combine(root, entry), "");
        Assert.Equal(expected, AudioDeviceProbe.MayHaveDevice(Path.Combine(root, "snd"), Path.Combine(root, "run"), pulseServer ? "tcp:host" : null));
        // A missing folder and null arguments must give false, not an exception.
        Assert.False(AudioDeviceProbe.MayHaveDevice(Path.Combine(root, "absent"), null, null));
    }
}
