using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// What the loading screen's prompt buttons ask of the launch controller: yes and continue download, no loads the
/// installed files, retry checks again, quit ends the program. The launch controller implements it and sets itself as
/// <see cref="LoadingUI.Actions"/>.
/// </summary>
public interface ILaunchActions
{
    /// <summary>Starts the download of what the update check found.</summary>
    void Download();

    /// <summary>Loads the game from the installed files, without updating.</summary>
    void LoadGame();

    /// <summary>Stops a running update check, if any, and starts a new one.</summary>
    void CheckHotupdate();

    /// <summary>Ends the application.</summary>
    void Quit() => Application.Quit();
}
