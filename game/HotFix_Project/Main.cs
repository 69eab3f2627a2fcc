namespace HotFix_Project;

/// <summary>
/// The sample game's entry, run by the launcher once the player is signed in: starts the tycoon session, which
/// registers the save and resume callbacks, loads the game's content under the loading screen, restores the save and
/// opens the service road with its interface.
/// </summary>
public static class Main
{
    public static void Init() => TycoonSession.Begin();
}
