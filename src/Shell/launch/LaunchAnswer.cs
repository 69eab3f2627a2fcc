namespace Tidewharf.Shell.Launch;

/// <summary>How an unattended run answers the update prompt (see <see cref="GameLaunch.AutoAnswer"/>).</summary>
public enum LaunchAnswer
{
    /// <summary>A person answers; nothing is pressed.</summary>
    None = 0,

    /// <summary>Yes, continue or retry: whichever of them the prompt shows.</summary>
    Yes = 1,

    /// <summary>No, or quit when the prompt has no "no" button.</summary>
    No = 2,
}
