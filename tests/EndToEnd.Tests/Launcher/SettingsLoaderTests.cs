using Tidewharf.Launcher;
using Tidewharf.Platform.Core;

namespace Tidewharf.EndToEnd.Tests.Launcher;

public sealed class SettingsLoaderTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "tidewharf-settings-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(file);

    /// <summary>The settings from <paramref name="args"/> and the test's file, with no environment variables.</summary>
    private LauncherSettings Load(string[] args) => SettingsLoader.Load(args, file, new Dictionary<string, string?>());

    /// <summary>What loading <paramref name="args"/> and the test's file (no environment variables) is refused for.</summary>
    private IReadOnlyList<string> Problems(string[] args) => Assert.Throws<SettingsException>(() => Load(args)).Problems;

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
    [InlineData(new[] { "--headless=false", "--screenshot", "shot.PNG", "--frames", "1" }, false, 1, "shot.PNG")]
    [InlineData(new[] { "--headless=true", "--screenshot", "" }, true, 0, "")]
    [InlineData(new[] { "--Frames=7", "--headless" }, true, 7, "")]
    public void Flags_and_short_names_are_understood(string[] args, bool headless, int frames, string screenshot)
    {
        var settings = Load(args);
        Assert.Equal((headless, frames, screenshot), (settings.Headless, settings.Frames, settings.Screenshot));
    }

    [Theory]
    [InlineData(new[] { "--download-url", "http://host:8000" }, "must end with '/'")]
    [InlineData(new[] { "--WindowWidth", "10" }, "at least 64×64")]
    [InlineData(new[] { "--WindowHeight", "16385" }, "at most 16384×16384 pixels (got 1280×16385).")]
    [InlineData(new[] { "--WindowWidth", "wide" }, "WindowWidth must be a whole number (got \"wide\").")]
    [InlineData(new[] { "--screenshot", "x.jpg" }, "Screenshot must name a .png file: screenshots are written as PNG (got \"x.jpg\").")]
    [InlineData(new[] { "--screenshot", "png" }, "Screenshot must name a .png file")]
    [InlineData(new[] { "--screenshot", "x.png", "--headless" }, "Screenshot needs a window: it cannot be taken with Headless (--headless).")]
    [InlineData(new[] { "--screenshot", "x.png", "--frames", "5", "--screenshot-frame", "6" }, "ScreenshotFrame 6 comes after the last frame (Frames 5): the screenshot would never be written.")]
    [InlineData(new[] { "--autopilot", "shot:a.bmp" }, "Autopilot step \"shot:a.bmp\" must name a .png file")]
    [InlineData(new[] { "--autopilot", "wait:2; shot:a.png", "--headless" }, "Autopilot step \"shot:a.png\" needs a window: it cannot be taken with Headless (--headless).")]
    [InlineData(new[] { "--frames" }, "--frames needs a value (a whole number).")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--auto-answer", "maybe" }, "AutoAnswer must be one of None, Yes, No (got \"maybe\").")]
    [InlineData(new[] { "--log-level=Loud" }, "LogLevel must be one of ")]
    [InlineData(new[] { "--Headless=yes" }, "Headless must be true or false (got \"yes\").")]
    [InlineData(new[] { "--download-pipeline", "Fast" }, "DownloadPipeline must be one of Frame, Parallel (got \"Fast\").")]
    [InlineData(new[] { "--download-concurrency", "0" }, "DownloadConcurrency must be from 1 to 64 (got 0).")]
    [InlineData(new[] { "--verbose", "--headless" }, "Unknown option \"--verbose\".")]
    [InlineData(new[] { "--verbose=1" }, "Valid options: --help, --download-url (--DownloadUrl), --TimeSourceUrl")]
    [InlineData(new[] { "--headless", "maybe" }, "Unexpected argument \"maybe\": options begin with \"--\".")]
    [InlineData(new[] { "-x" }, "Unknown option \"-x\".")]
    [InlineData(new[] { "--autopilot", "click:OK; fly:away" }, "Autopilot step \"fly:away\" has an unknown verb")]
    [InlineData(new[] { "--autopilot", "click" }, "Autopilot step \"click\" needs an argument")]
    [InlineData(new[] { "--autopilot", "text: " }, "Autopilot step \"text:\" needs an argument")]
    [InlineData(new[] { "--autopilot", "wait:-3" }, "must wait a whole number of frames from 1 to 100000")]
    [InlineData(new[] { "--autopilot", "wait:1e9" }, "must wait a whole number of frames from 1 to 100000")]
    public void Bad_values_are_reported_in_plain_words(string[] args, string fragment)
    {
        var problems = Problems(args);
        Assert.Contains(problems, p => p.Contains(fragment, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--screenshot", "", "Screenshot names a folder, not a file")]
    [InlineData("--autopilot", "wait:2; shot:", "names a folder, not a file")]
    public void A_screenshot_path_that_is_a_folder_is_refused_before_the_run(string option, string prefix, string fragment)
    {
        // Otherwise the run would end with exit code 0 and no screenshot, and a temporary file left beside the folder.
        var folder = Path.Combine(Path.GetTempPath(), "tidewharf-shots-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(folder);
        try
        {
            var problems = Problems([option, prefix + folder]);
            Assert.Contains(problems, p => p.Contains(fragment, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    [Theory]
    [InlineData("--download-url", "http://ops:s3cret-pass@host:8000/", "DownloadUrl must not carry a user name or password")]
    [InlineData("--TimeSourceUrl", "https://ops:s3cret-pass@host/time", "TimeSourceUrl must not carry a user name or password")]
    [InlineData("--download-url", "http://s3cret-pass@host:8000/", "DownloadUrl must not carry a user name or password")]
    [InlineData("--download-url", "http://host:8000/?s3cret-pass=/", "DownloadUrl must not have a query or a fragment")]
    [InlineData("--download-url", "http://host:8000/#s3cret-pass/", "DownloadUrl must not have a query or a fragment")]
    public void A_url_with_credentials_or_a_query_is_refused_without_echoing_them(string option, string url, string fragment)
    {
        // Credentials in a URL are not sent by the transfers and would be written to every log line naming the URL.
        var problems = Problems([option, url]);
        var problem = Assert.Single(problems);
        Assert.Contains(fragment, problem, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pass", problem, StringComparison.Ordinal);
        Assert.Contains("host", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file", """{ "Headless": "yes" }""", "Headless must be true or false (got \"yes\").")]
    [InlineData("environment", "TIDEWHARF_Frames", "Frames must be a whole number (got \"ten\\u000a\").")]
    public void Bad_values_from_the_file_and_the_environment_name_the_setting_and_its_valid_values(string source, string text, string expected)
    {
        var environment = new Dictionary<string, string?>();
        if (source == "file") File.WriteAllText(file, text);
        else environment[text] = "ten\n";
        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], file, environment));
        Assert.Equal([expected], error.Problems);
    }

    [Fact]
    public void The_file_may_hold_comments_trailing_commas_a_byte_order_mark_and_keys_in_any_case()
    {
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""
            // the window
            { "windowwidth": 800, /* in pixels */ "WindowTitle": "Garage \u00e9 \"one\"", "Headless": true,
              "Nested": { "WindowHeight": 100 }, "List": [1, 2], "Frames": null, "DownloadPipeline": "frame", }
            // the end
            """)]);

        var settings = Load([]);

        Assert.Equal((800, 720, "Garage é \"one\"", true, 0, Tidewharf.Shell.Launch.DownloadPipeline.Frame),
            (settings.WindowWidth, settings.WindowHeight, settings.WindowTitle, settings.Headless, settings.Frames, settings.DownloadPipeline));
    }

    [Theory]
    [InlineData("""{ "Frames": 5,, }""", "it is not valid JSON (line 1, position 15)")]
    [InlineData("""{ "Frames": 5 """, "it is not valid JSON")]
    [InlineData("""[ { "Frames": 5 } ]""", "its top level must be an object, not an array")]
    [InlineData("\"Frames\"", "its top level must be an object, not a string")]
    [InlineData("""{ "Frames": 5, "frames": 6 }""", "it names \"frames\" twice")]
    [InlineData("", "it is not valid JSON")]
    [InlineData("""{ "Frames": 5 } { "Frames": 6 }""", "it is not valid JSON")]
    public void A_settings_file_that_cannot_be_read_is_reported_with_its_name_and_nothing_runs(string text, string why)
    {
        File.WriteAllText(file, text);
        var problems = Problems([]);
        var problem = Assert.Single(problems);
        Assert.StartsWith($"The settings file \"{file}\" cannot be read: ", problem, StringComparison.Ordinal);
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_settings_file_is_refused_unread()
    {
        using (var stream = File.Create(file)) stream.SetLength(SettingsFile.MaxBytes + 1);
        var problems = Problems([]);
        Assert.Contains($"larger than {SettingsFile.MaxBytes} bytes", Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_setting_given_on_the_command_line_lands_in_its_own_property()
    {
        // A usable value of each setting's type that differs from its default, so a setting left unbound shows (Headless
        // stays off, its default, so that a screenshot may be asked for; the flag tests above cover it).
        var defaults = new LauncherSettings();
        var numbers = new Dictionary<string, int> { ["WindowWidth"] = 800, ["WindowHeight"] = 600, ["DownloadConcurrency"] = 7, ["Frames"] = 50, ["ScreenshotFrame"] = 3 };
        var texts = new Dictionary<string, string> { ["Screenshot"] = "shot.png", ["Autopilot"] = "wait:2" };
        var args = new List<string>();
        var expected = new Dictionary<string, object>();
        foreach (var entry in SettingsTable.Entries)
        {
            var initial = entry.Property!.GetValue(defaults)!;
            object value = entry.Name == nameof(LauncherSettings.Headless) ? false
                : entry.Type == typeof(bool) ? !(bool)initial
                : entry.Type == typeof(int) ? numbers.GetValueOrDefault(entry.Name, 100 + args.Count)
                : entry.Type.IsEnum ? Enum.GetValues(entry.Type).Cast<object>().First(v => !v.Equals(initial))
                : entry.Name.EndsWith("Url", StringComparison.Ordinal) ? $"http://host-{args.Count}/"
                : texts.GetValueOrDefault(entry.Name, "text " + args.Count);
            expected[entry.Name] = value;
            // Names and enum values in lower case: both are matched ignoring case.
            var shown = value is bool or Enum ? value.ToString()!.ToLowerInvariant() : value.ToString();
            args.Add("--" + entry.Name.ToLowerInvariant() + "=" + shown);
        }

        var settings = SettingsLoader.Load([.. args], file + ".absent", new Dictionary<string, string?>());

        Assert.All(SettingsTable.Entries, entry => Assert.Equal(expected[entry.Name], entry.Property!.GetValue(settings)));
    }

    [Fact]
    public void Every_setting_is_in_the_table_with_its_meaning_and_default()
    {
        var help = SettingsTable.Help();
        foreach (var property in typeof(LauncherSettings).GetProperties().Where(p => p.CanWrite))
        {
            var entry = SettingsTable.Entries.Single(e => e.Name == property.Name);
            Assert.False(string.IsNullOrEmpty(entry.Meaning), property.Name + " has no meaning in the table");
            Assert.Contains("--" + property.Name, help, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Autopilot_steps_are_read_with_their_arguments_in_order()
    {
        var settings = Load(["--autopilot", " click:OneKeyLoginBtn ;entered;; dispatch:CLOSE_ACCOUNT; shot:a:b.png; text:Money: 1,250 ; wait:30 "]);
        Assert.Equal(
            ["click:OneKeyLoginBtn", "entered", "dispatch:CLOSE_ACCOUNT", "shot:a:b.png", "text:Money: 1,250", "wait:30"],
            AutopilotStep.Parse(settings.Autopilot).Select(s => s.ToString()));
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
