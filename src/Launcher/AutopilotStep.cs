namespace Tidewharf.Launcher;

/// <summary>One step of an <see cref="Autopilot"/> run: a verb and its argument ("click" and "OKButton").</summary>
public sealed record AutopilotStep(string Verb, string Argument)
{
    /// <summary>The verbs a step may use.</summary>
    public static readonly string[] Verbs = ["click", "dispatch", "wait", "entered", "wait-toasts", "ad", "ad-closed", "text", "shot", "quit"];

    private static readonly string[] NeedArgument = ["click", "dispatch", "wait", "text", "shot"];

    public override string ToString() => Argument.Length == 0 ? Verb : Verb + ":" + Argument;

    /// <summary>
    /// Reads "verb:argument; verb; ..." into steps; throws <see cref="SettingsException"/> naming every step that has
    /// an unknown verb, lacks its argument, names a screenshot that is not a .png file, or waits a number of frames that is no whole number from 1 to 100000.
    /// </summary>
    public static IReadOnlyList<AutopilotStep> Parse(string text)
    {
        var steps = new List<AutopilotStep>();
        var problems = new List<string>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var verb = colon < 0 ? part : part[..colon].Trim();
            var argument = colon < 0 ? string.Empty : part[(colon + 1)..].Trim();
            if (!Verbs.Contains(verb)) problems.Add($"Autopilot step \"{part}\" has an unknown verb (expected one of: {string.Join(", ", Verbs)}).");
            else if (NeedArgument.Contains(verb) && argument.Length == 0) problems.Add($"Autopilot step \"{part}\" needs an argument (\"{verb}:...\").");
            else if (verb == "wait" && (!int.TryParse(argument, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) || frames is < 1 or > 100_000))
                problems.Add($"Autopilot step \"{part}\" must wait a whole number of frames from 1 to 100000.");
            else if (verb == "shot" && !argument.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                problems.Add($"Autopilot step \"{part}\" must name a .png file: screenshots are written as PNG.");
            else steps.Add(new AutopilotStep(verb, argument));
        }
        if (problems.Count > 0) throw new SettingsException(problems);
        return steps;
    }
}
