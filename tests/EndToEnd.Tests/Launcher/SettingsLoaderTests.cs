using Tidewharf.Launcher;
using Tidewharf.Platform.Core;

namespace Tidewharf.EndToEnd.Tests.Launcher;

public sealed class SettingsLoaderTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "tidewharf-settings-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_file()
    {
        File.WriteAllText(file, """{ "DownloadUrl": "http://file/", "TimeSourceUrl": "http://file/", "WindowWidth": 800, "LogLevel": "Warning" }""");
        var environment = new Dictionary<string, string?> { ["TIDEWHARF_TimeSourceUrl"] = "http://env/", ["TIDEWHARF_WindowWidth"] = "900", ["OTHER_WindowWidth"] = "1" };

        var settings = SettingsLoader.Load(["--WindowWidth", "1000", "--headless"], file, environment);

        Assert.Equal(("http://file/", "http://env/", 1000, true, LogLevel.Warning),
            (settings.DownloadUrl, settings.TimeSourceUrl, settings.WindowWidth, settings.Headless, settings.LogLevel));
    }

    [Theory]
    [InlineData(new[] { "--headless" }, true, 0, "")]
    [InlineData(new[] { "--headless", "false", "--frames", "5" }, false, 5, "")]
    [InlineData(new[] { "--headless=true", "--screenshot", "shot.png" }, true, 0, "shot.png")]
    [InlineData(new[] { "--Frames=7", "--headless" }, true, 7, "")]
    public void Flags_and_short_names_are_understood(string[] args, bool headless, int frames, string screenshot)
    {
        var settings = SettingsLoader.Load(args, file, new Dictionary<string, string?>());
        Assert.Equal((headless, frames, screenshot), (settings.Headless, settings.Frames, settings.Screenshot));
    }

    [Theory]
    [InlineData(new[] { "--download-url", "http://host:8000" }, "must end with '/'")]
    [InlineData(new[] { "--WindowWidth", "10" }, "at least 64×64")]
    [InlineData(new[] { "--WindowWidth", "wide" }, "could not be read")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    public void Bad_values_are_reported_in_plain_words(string[] args, string fragment)
    {
        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(args, file, new Dictionary<string, string?>()));
        Assert.Contains(error.Problems, p => p.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void The_script_allow_list_setting_reads_the_game_list_and_names_a_bad_line()
    {
        File.WriteAllText(file, "# the game's own\nSystem.Console.ReadLine()\n");
        try
        {
            ShellSettings.Apply(SettingsLoader.Load(["--ScriptAllowList", file], file + ".absent", new Dictionary<string, string?>()));
            var list = Assert.IsType<Tidewharf.Scripting.Confinement.FrameworkAllowList>(Tidewharf.Shell.Scripthost.HotfixRuntimeWrapper.FrameworkAllowList);
            Assert.True(list.Allows("System.Console", "ReadLine", "System.Console.ReadLine()"));
            File.WriteAllText(file, "System.Console.ReadLine(\n");
            Assert.Contains(Assert.Throws<SettingsException>(() => ShellSettings.ReadAllowList(file)).Problems, p => p.Contains(file + " line 1", StringComparison.Ordinal));
            Assert.Contains(Assert.Throws<SettingsException>(() => ShellSettings.ReadAllowList(file + ".absent")).Problems, p => p.Contains("cannot be read", StringComparison.Ordinal));
        }
        finally
        {
            ShellSettings.Apply(new LauncherSettings());
        }
        Assert.Null(Tidewharf.Shell.Scripthost.HotfixRuntimeWrapper.FrameworkAllowList);
    }

    [Fact]
    public void The_shell_takes_the_urls_and_the_signing_key_from_a_pem_file_or_pem_text()
    {
        var pem = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----";
        File.WriteAllText(file, pem + "\n");
        var settings = SettingsLoader.Load(["--download-url", "http://host:9000/", "--SigningPublicKey", file, "--allow-unsigned"], file + ".absent", new Dictionary<string, string?>());
        try
        {
            ShellSettings.Apply(settings);
            Assert.Equal(("http://host:9000/", pem, true), (Tidewharf.Shell.Resources.AssetBundleManager.DownloadUrl, Tidewharf.Shell.Launch.GameLaunch.SigningPublicKeyPem, Tidewharf.Shell.Launch.GameLaunch.AllowUnsignedScripts));
            Assert.Equal(pem, ShellSettings.ReadPublicKey(pem));
            Assert.Contains(Assert.Throws<SettingsException>(() => ShellSettings.ReadPublicKey(file + ".absent")).Problems, p => p.Contains("cannot be read", StringComparison.Ordinal));
            File.WriteAllText(file, "not a key");
            Assert.Contains(Assert.Throws<SettingsException>(() => ShellSettings.ReadPublicKey(file)).Problems, p => p.Contains("holds no PEM key", StringComparison.Ordinal));
        }
        finally
        {
            ShellSettings.Apply(new LauncherSettings());
        }
    }
}
