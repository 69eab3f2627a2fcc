namespace Tidewharf.Platform.Animation;

/// <summary>How a channel's value moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>In a straight line from one key to the next.</summary>
    Linear,

    /// <summary>Holds each key's value until the next key's time.</summary>
    Step,
}
