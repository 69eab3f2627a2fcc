using System.Reflection;

namespace Tidewharf.TestSupport;

/// <summary>The repository the tests were built from, found from the test's output folder, and the tests' build configuration.</summary>
public static class RepositoryFolder
{
    private static readonly Lazy<string> FoundRoot = new(FindRoot);

    /// <summary>The folder holding Tidewharf.slnx.</summary>
    public static string Root => FoundRoot.Value;

    /// <summary>The configuration (Debug, Release) the tests were built in; projects built with them share it.</summary>
    public static string Configuration { get; } =
        typeof(RepositoryFolder).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tidewharf.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository root (Tidewharf.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
