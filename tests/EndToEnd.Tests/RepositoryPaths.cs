using System.Reflection;

namespace Tidewharf.EndToEnd.Tests;

/// <summary>Where the repository and the built programs are, found from the test's own output folder.</summary>
public static class RepositoryPaths
{
    public static string Root { get; } = FindRoot();

    public static string Configuration { get; } =
        typeof(RepositoryPaths).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>The launcher's dll as its own build wrote it (with its runtime configuration beside it).</summary>
    public static string LauncherDll => Path.Combine(Root, "src", "Launcher", "bin", Configuration, "net10.0", "Tidewharf.Launcher.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewharf.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"No Tidewharf.slnx above {AppContext.BaseDirectory}.");
    }
}
