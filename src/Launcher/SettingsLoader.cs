using System.Collections;
using System.Globalization;

namespace Tidewharf.Launcher;

/// <summary>
/// Reads <see cref="LauncherSettings"/> from the settings file, the environment and the command line; later sources
/// win, and setting names are compared ignoring case in all three.
/// </summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "TIDEWHARF_";

    /// <summary>
    /// Loads the settings; throws <see cref="SettingsException"/> with every problem found. <paramref name="environment"/>
    /// stands in for the process's environment variables (tests).
    /// </summary>
    public static LauncherSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var values = File.Exists(settingsFile) ? SettingsFile.Read(settingsFile) : new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (environment is null)
        {
            foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables()) AddEnvironment(values, (string)variable.Key, (string?)variable.Value);
        }
        else
        {
            foreach (var (name, value) in environment) AddEnvironment(values, name, value);
        }
        foreach (var (name, value) in Normalise(args)) values[name] = value;

        var problems = new List<string>();
        foreach (var entry in SettingsTable.Entries)
        {
            if (SettingsTable.Problem(entry, values.GetValueOrDefault(entry.Name)) is { } problem) problems.Add(problem);
        }
        if (problems.Count > 0) throw new SettingsException(problems);

        var settings = new LauncherSettings();
        foreach (var entry in SettingsTable.Entries)
        {
            if (values.GetValueOrDefault(entry.Name) is { } value) entry.Bind(settings, value);
        }
        var invalid = settings.Validate();
        if (invalid.Count > 0) throw new SettingsException(invalid);
        return settings;
    }

    /// <summary>True when the command line asks for the settings table instead of a run.</summary>
    public static bool WantsHelp(string[] args) => args.Any(a => a is "-h" or "-?" || string.Equals(a, "--help", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Turns the command line into settings and their values, in order: short names become setting names, a flag may
    /// stand alone ("--headless" is Headless = "true"). Unknown options, stray words and options without their value
    /// are refused, all of them at once, with the list of valid options.
    /// </summary>
    internal static List<(string Name, string Value)> Normalise(string[] args)
    {
        var result = new List<(string Name, string Value)>();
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
            result.Add((entry.Name, value));
        }
        if (unknown) problems.Add("Valid options: " + SettingsTable.ValidOptions() + ".");
        if (problems.Count > 0) throw new SettingsException(problems);
        return result;
    }

    private static string Quoted(string text) => "\"" + string.Concat(text.Take(80).Select(c => char.IsControl(c) ? '?' : c)) + "\"";

    // A variable with the prefix (any case) names the setting after it; "__" stands for ':' as in nested keys.
    private static void AddEnvironment(Dictionary<string, string?> values, string name, string? value)
    {
        if (value is null || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) return;
        values[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
    }
}
