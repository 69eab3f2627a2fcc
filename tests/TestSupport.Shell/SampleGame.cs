namespace Tidewharf.TestSupport;

/// <summary>Where the sample game's script assembly is, as its build (in the tests' own configuration) wrote it.</summary>
public static class SampleGame
{
    public static string Configuration => RepositoryFolder.Configuration;

    public static string ScriptPath => Path.Combine(ReleaseFixture.RepositoryRoot(), "game", "HotFix_Project", "bin", Configuration, "net10.0", "HotFix_Project.dll");
}
