using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tidewharf.Launcher;

/// <summary>
/// Every setting the launcher takes: its name, the short command-line form where there is one, its default, what it
/// means and which values it takes. The command line is checked against it (an unknown option is refused with the
/// list of valid ones), values of every source are checked against it before they are bound (so an error names the
/// valid values), and --help prints it.
/// </summary>
public static class SettingsTable
{
    /// <summary>One setting; <see cref="Alias"/> is its short command-line form ("--data-dir"), if any.</summary>
    public sealed record Entry(string Name, string? Alias, Type Type, string Default, string Meaning)
    {
        public bool IsFlag => Type == typeof(bool);

        /// <summary>The values it takes, in words.</summary>
        public string ValidValues =>
            Type == typeof(bool) ? "true or false"
            : Type == typeof(int) ? "a whole number"
            : Type.IsEnum ? string.Join(", ", Enum.GetNames(Type))
            : "text";

        /// <summary>The property of <see cref="LauncherSettings"/> the setting is stored in.</summary>
        internal PropertyInfo? Property { get; init; }

        /// <summary>Stores a value that <see cref="Problem"/> found nothing wrong with.</summary>
        internal void Bind(LauncherSettings settings, string value)
        {
            if (!TryConvert(value, out var converted)) throw new FormatException($"{Name} cannot take {Shown(value)}.");
            Property!.SetValue(settings, converted);
        }

        /// <summary>
        /// The value as the setting's type: true or false, a whole number, an enum name in any case (spaces around it
        /// ignored) or the text itself; false when it is none of the type's values.
        /// </summary>
        internal bool TryConvert(string value, out object converted)
        {
            converted = value;
            if (Type == typeof(bool))
            {
                if (!bool.TryParse(value, out var flag)) return false;
                converted = flag;
            }
            else if (Type == typeof(int))
            {
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return false;
                converted = number;
            }
            else if (Type.IsEnum)
            {
                if (Enum.GetNames(Type).FirstOrDefault(n => string.Equals(n, value.Trim(), StringComparison.OrdinalIgnoreCase)) is not { } name) return false;
                converted = Enum.Parse(Type, name);
            }
            return true;
        }
    }

    private static readonly Dictionary<string, (string? Alias, string Meaning)> Described = new(StringComparer.Ordinal)
    {
        ["DownloadUrl"] = ("--download-url", "the update server's base URL; must end with '/', without a query or a user name and password"),
        ["TimeSourceUrl"] = (null, "a server whose Date header gives the network time"),
        ["SigningPublicKey"] = (null, "PEM file or text that script assemblies and file lists are verified against"),
        ["AllowUnsignedScripts"] = ("--allow-unsigned", "development only: accept unsigned script assemblies (logged)"),
        ["ScriptAllowList"] = (null, "a file of framework members the game script may use beyond the built-in list (same format)"),
        ["DataDirectory"] = ("--data-dir", "downloads, preferences and logs; empty for the user's data folder + Tidewharf"),
        ["SdkProfile"] = ("--sdk-profile", "the publisher SDK's outcome profile (a JSON file); empty for the default"),
        ["WindowTitle"] = (null, "the window's title"),
        ["WindowWidth"] = (null, "the window's width in pixels (64 to 16384)"),
        ["WindowHeight"] = (null, "the window's height in pixels (64 to 16384)"),
        ["Headless"] = ("--headless", "run without a window"),
        ["Debug"] = ("--debug", "debug mode: the frame-rate display and the log window; the update check is skipped and the installed files load"),
        ["AutoAnswer"] = ("--auto-answer", "answer the update prompt without a person: Yes (yes, continue or retry) or No (no, or quit)"),
        ["LogLevel"] = ("--log-level", "the least important log lines written"),
        ["DownloadPipeline"] = ("--download-pipeline", "how an update's resource files are fetched: Frame (one after another, checked and stored on the main thread) or Parallel (several in flight, checked and stored off the main thread, recorded in list order)"),
        ["DownloadConcurrency"] = ("--download-concurrency", "transfers in flight at once with the Parallel pipeline (1 to 64)"),
        ["Frames"] = ("--frames", "quit after this many frames (0: run until closed)"),
        ["Screenshot"] = ("--screenshot", "write frame ScreenshotFrame, which must not come after --frames, to this PNG file (a name ending in .png; window only, not with --headless)"),
        ["ScreenshotFrame"] = ("--screenshot-frame", "the frame written by Screenshot (1 or more)"),
        ["Autopilot"] = ("--autopilot", "steps that play a person's part, separated by ';' (click:NAME, dispatch:LOGIN_TYPE, wait:FRAMES, entered, wait-toasts, ad, ad-closed, text:FRAGMENT, shot:PATH, quit)"),
    };

    /// <summary>The settings in declaration order, read from <see cref="LauncherSettings"/> itself so none is left out.</summary>
    public static IReadOnlyList<Entry> Entries { get; } = Build();

    /// <summary>The setting a command-line name ("--frames", "--Frames", "--frames=5" without the value) stands for.</summary>
    public static Entry? Find(string option)
    {
        if (!option.StartsWith("--", StringComparison.Ordinal)) return null;
        foreach (var entry in Entries)
        {
            if (string.Equals(option, entry.Alias, StringComparison.OrdinalIgnoreCase)) return entry;
            if (string.Equals(option[2..], entry.Name, StringComparison.OrdinalIgnoreCase)) return entry;
        }
        return null;
    }

    /// <summary>The options the command line takes, for an error message.</summary>
    public static string ValidOptions() =>
        "--help, " + string.Join(", ", Entries.Select(e => e.Alias is null ? "--" + e.Name : e.Alias + " (--" + e.Name + ")"));

    /// <summary>Why <paramref name="value"/> is not a value of the setting, or null when it is.</summary>
    public static string? Problem(Entry entry, string? value)
    {
        if (value is null || entry.TryConvert(value, out _)) return null;
        var shown = Shown(value);
        return entry.Type == typeof(bool) ? $"{entry.Name} must be true or false (got {shown})."
            : entry.Type == typeof(int) ? $"{entry.Name} must be a whole number (got {shown})."
            : $"{entry.Name} must be one of {entry.ValidValues} (got {shown}).";
    }

    /// <summary>The table --help prints.</summary>
    public static string Help()
    {
        var text = new StringBuilder();
        text.AppendLine("Usage: Tidewharf.Launcher [--help] [--Name value | --short-name value | --flag] ...");
        text.AppendLine("Settings come from appsettings.json beside the program, then environment variables prefixed");
        text.AppendLine($"{SettingsLoader.EnvironmentPrefix} ({SettingsLoader.EnvironmentPrefix}DownloadUrl=http://host:8000/), then the command line; later sources win.");
        text.AppendLine("A flag (true or false) may stand alone: --headless means --Headless true.");
        text.AppendLine();
        var rows = Entries.Select(e => (Option: "--" + e.Name + (e.Alias is null ? "" : ", " + e.Alias), e.Default, Meaning: e.Meaning + " [" + e.ValidValues + "]")).ToList();
        var optionWidth = Math.Max("setting".Length, rows.Max(r => r.Option.Length));
        var defaultWidth = Math.Max("default".Length, rows.Max(r => r.Default.Length));
        text.AppendLine("setting".PadRight(optionWidth) + "  " + "default".PadRight(defaultWidth) + "  meaning");
        foreach (var (option, value, meaning) in rows) text.AppendLine(option.PadRight(optionWidth) + "  " + value.PadRight(defaultWidth) + "  " + meaning);
        text.AppendLine();
        text.AppendLine($"Exit codes: {LauncherApp.ExitOk} done, {LauncherApp.ExitFailed} failed while running, {LauncherApp.ExitBadSettings} unusable settings, " +
            $"{LauncherApp.ExitNoDisplay} no display (use --headless), {LauncherApp.ExitDataFolder} the data folder cannot be used, " +
            $"{LauncherApp.ExitDataFolderInUse} another launcher is running on the data folder.");
        return text.ToString();
    }

    /// <summary>Outside text in a message: quoted, control characters escaped, and cut short.</summary>
    internal static string Shown(string value)
    {
        var text = new StringBuilder("\"");
        foreach (var c in value.Length > 80 ? value[..80] : value)
        {
            if (char.IsControl(c)) text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else text.Append(c);
        }
        if (value.Length > 80) text.Append('…');
        return text.Append('"').ToString();
    }

    private static List<Entry> Build()
    {
        var defaults = new LauncherSettings();
        var entries = new List<Entry>();
        foreach (var property in typeof(LauncherSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || property.GetSetMethod() is null) continue;
            var (alias, meaning) = Described.TryGetValue(property.Name, out var described) ? described : (null, "");
            var value = property.GetValue(defaults);
            var shown = value switch
            {
                null => "",
                string s => s.Length == 0 ? "(empty)" : s,
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            entries.Add(new Entry(property.Name, alias, Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType, shown, meaning) { Property = property });
        }
        return entries;
    }
}
