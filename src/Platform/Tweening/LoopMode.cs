namespace Tidewharf.Platform.Tweening;

/// <summary>What a tween does at the end of each loop but the last.</summary>
public enum LoopMode
{
    /// <summary>Starts the next loop from the start value again.</summary>
    Restart,

    /// <summary>Plays the next loop backwards, then forwards again, and so on.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last one ended and adds the same change again.</summary>
    Incremental,
}
