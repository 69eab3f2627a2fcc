namespace Tidewharf.Platform.Animation;

/// <summary>
/// A state of a controller: one clip, or two clips blended by a float parameter (the first fully at
/// <see cref="FromValue"/>, the second fully at <see cref="ToValue"/>, linearly between and held beyond), played at
/// <see cref="Speed"/> times the controller's speed.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    internal AnimationState(string name, string parameter, AnimationClip from, float fromValue, AnimationClip to, float toValue, float speed)
        : this(name, from, speed)
    {
        BlendParameter = parameter;
        BlendClip = to;
        FromValue = fromValue;
        ToValue = toValue;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>The second clip of a blend state, or null.</summary>
    public AnimationClip? BlendClip { get; }

    /// <summary>The float parameter that blends the two clips, or null.</summary>
    public string? BlendParameter { get; }

    public float FromValue { get; }

    public float ToValue { get; }

    public float Speed { get; set; }

    /// <summary>The longer of its clips' lengths.</summary>
    public float Length => MathF.Max(Clip.Length, BlendClip?.Length ?? 0f);

    public bool Loops => Clip.Loop || BlendClip?.Loop == true;
}
