using Microsoft.Extensions.Configuration;

namespace Tidewharf.Launcher;

/// <summary>Reads <see cref="LauncherSettings"/> from the settings file, the environment and the command line.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "TIDEWHARF_";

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
        var configuration = builder.Build();
        var problems = SettingsTable.Entries.Select(e => SettingsTable.Problem(e, configuration[e.Name])).OfType<string>().ToList();
        if (problems.Count > 0) throw new SettingsException(problems);

        var settings = new LauncherSettings();
        try
        {
            configuration.Bind(settings, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new SettingsException([$"The settings could not be read: {(e.InnerException ?? e).Message}"]);
        }
        var invalid = settings.Validate();
        if (invalid.Count > 0) throw new SettingsException(invalid);
        return settings;
    }

    /// <summary>True when the command line asks for the settings table instead of a run.</summary>
    public static bool WantsHelp(string[] args) => args.Any(a => a is "-h" or "-?" || string.Equals(a, "--help", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Turns the command line into the "--Name=value" form the configuration reader takes: short names become
    /// setting names, a flag may stand alone ("--headless" is "--Headless=true"). Unknown options, stray words and
    /// options without their value are refused, all of them at once, with the list of valid options.
    /// </summary>
    internal static string[] Normalise(string[] args)
    {
        var result = new List<string>();
        var problems = new List<string>();
        var unknown = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var (name, inlineValue) = arg.IndexOf('=') is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            var entry = SettingsTable.Find(name);
            if (entry is null)
            {
                problems.Add(name.StartsWith('-') ? $"Unknown option {Quoted(name)}." : $"Unexpected argument {Quoted(arg)}: options begin with \"--\".");
                unknown = true;
                continue;
            }
            string value;
            if (inlineValue is not null) value = inlineValue;
            else if (entry.IsFlag) value = i + 1 < args.Length && bool.TryParse(args[i + 1], out _) ? args[++i] : "true";
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else
            {
                problems.Add($"{name} needs a value ({entry.ValidValues}).");
                continue;
            }
            result.Add($"--{entry.Name}={value}");
        }
        if (unknown) problems.Add("Valid options: " + SettingsTable.ValidOptions() + ".");
        if (problems.Count > 0) throw new SettingsException(problems);
        return [.. result];
    }

    private static string Quoted(string text) => "\"" + string.Concat(text.Take(80).Select(c => char.IsControl(c) ? '?' : c)) + "\"";
}
