using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Animation;

/// <summary>
/// Keyframed channels over <see cref="Length"/> seconds; a looping clip starts again after its length, another one
/// holds its last pose. Loaded from a ".clip" document (see <see cref="AnimationClipDocument"/>) or made in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationChannel> channels = [];
    private float length;

    public AnimationClip(string name = "", float length = 0f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds; 0 or less means the time of the last key of any channel.</summary>
    public float Length
    {
        get => length > 0f ? length : EndOfKeys;
        set => length = float.IsFinite(value) ? value : 0f;
    }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationChannel> Channels => channels;

    public void AddChannel(AnimationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels.Add(channel);
    }

    /// <summary>Where in the clip a playback time falls: wrapped when it loops, held at the ends otherwise.</summary>
    public float ClipTime(float time)
    {
        var end = Length;
        if (end <= 0f) return 0f;
        if (Loop) return Mathematics.Scalar.Repeat(time, end);
        return Math.Clamp(time, 0f, end);
    }

    private float EndOfKeys
    {
        get
        {
            var end = 0f;
            foreach (var channel in channels) end = MathF.Max(end, channel.EndTime);
            return end;
        }
    }
}
