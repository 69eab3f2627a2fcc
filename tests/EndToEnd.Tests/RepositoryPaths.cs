using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests;

/// <summary>Where the repository and the built programs are, found from the test's own output folder.</summary>
public static class RepositoryPaths
{
    public static string Root => RepositoryFolder.Root;

    public static string Configuration => RepositoryFolder.Configuration;

    /// <summary>The launcher's dll as its own build wrote it (with its runtime configuration beside it).</summary>
    public static string LauncherDll => Path.Combine(Root, "src", "Launcher", "bin", Configuration, "net10.0", "Tidewharf.Launcher.dll");
}
