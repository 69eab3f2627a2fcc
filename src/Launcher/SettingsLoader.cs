using Microsoft.Extensions.Configuration;

namespace Tidewharf.Launcher;

/// <summary>Reads <see cref="LauncherSettings"/> from the settings file, the environment and the command line.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "TIDEWHARF_";

    // Flags that may stand alone on the command line; "--headless" means "--Headless true".
    private static readonly Dictionary<string, string> Flags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--headless"] = "Headless",
        ["--allow-unsigned"] = "AllowUnsignedScripts",
    };

    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--screenshot"] = "Screenshot",
        ["--screenshot-frame"] = "ScreenshotFrame",
        ["--frames"] = "Frames",
        ["--data-dir"] = "DataDirectory",
        ["--download-url"] = "DownloadUrl",
        ["--sdk-profile"] = "SdkProfile",
        ["--log-level"] = "LogLevel",
        ["--auto-answer"] = "AutoAnswer",
        ["--autopilot"] = "Autopilot",
    };

    /// <summary>Loads the settings; throws <see cref="SettingsException"/> with every problem found.</summary>
    public static LauncherSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var builder = new ConfigurationBuilder();
        if (File.Exists(settingsFile)) builder.AddJsonFile(settingsFile, optional: false, reloadOnChange: false);
        if (environment is null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(environment.Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..], e.Value)));
        builder.AddCommandLine(Normalise(args));

        var settings = new LauncherSettings();
        try
        {
            builder.Build().Bind(settings, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new SettingsException([$"The settings could not be read: {(e.InnerException ?? e).Message}"]);
        }
        var problems = settings.Validate();
        if (problems.Count > 0) throw new SettingsException(problems);
        return settings;
    }

    /// <summary>Turns stand-alone flags and short names into the "--Key value" form the command-line reader takes.</summary>
    internal static string[] Normalise(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var (name, inlineValue) = arg.IndexOf('=') is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            if (Flags.TryGetValue(name, out var flag))
            {
                var value = inlineValue ?? (i + 1 < args.Length && bool.TryParse(args[i + 1], out _) ? args[++i] : "true");
                result.Add($"--{flag}={value}");
            }
            else if (Aliases.TryGetValue(name, out var key))
            {
                if (inlineValue is null && i + 1 >= args.Length) throw new SettingsException([$"{name} needs a value."]);
                result.Add($"--{key}={inlineValue ?? args[++i]}");
            }
            else
            {
                result.Add(arg);
            }
        }
        return [.. result];
    }
}
