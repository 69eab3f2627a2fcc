namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// The framework members a script may reference, read from the allow-list text (the built-in one is
/// FrameworkAllowList.txt in this folder; a game team adds its own with <see cref="Parse"/>). An entry is a whole
/// type ("System.String.*"), every overload of a member ("System.Console.WriteLine") or one overload exactly
/// ("System.Environment.get_TickCount64()"), named as refusals name members.
/// </summary>
public sealed class FrameworkAllowList
{
    private const string ResourceName = "Tidewharf.Scripting.FrameworkAllowList.txt";

    private static readonly Lazy<FrameworkAllowList> BuiltinList = new(LoadBuiltin);

    private readonly HashSet<string> types = new(StringComparer.Ordinal);
    private readonly HashSet<string> members = new(StringComparer.Ordinal);
    private readonly HashSet<string> overloads = new(StringComparer.Ordinal);

    private FrameworkAllowList()
    {
    }

    /// <summary>The list this runtime ships with.</summary>
    public static FrameworkAllowList Builtin => BuiltinList.Value;

    /// <summary>The number of entries.</summary>
    public int Count => types.Count + members.Count + overloads.Count;

    /// <summary>
    /// Reads an allow-list text. Throws <see cref="FormatException"/> naming <paramref name="source"/> and the line
    /// for an entry that is not one of the three forms.
    /// </summary>
    public static FrameworkAllowList Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new FrameworkAllowList();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var hash = raw.IndexOf('#');
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0) continue;
            if (!list.TryAdd(line)) throw new FormatException($"{source} line {number}: \"{Shorten(line)}\" is not an allow-list entry (Type.*, Type.Member or Type.Member(parameters)).");
        }
        return list;
    }

    /// <summary>True when the member <paramref name="member"/> of the type <paramref name="type"/> with the readable form <paramref name="display"/> ("Type.Member(parameters)") is listed.</summary>
    public bool Allows(string type, string member, string display) =>
        types.Contains(type) || members.Contains(type + "." + member) || overloads.Contains(display);

    /// <summary>True when the member is listed by name or exactly, not only as part of a whole type.</summary>
    public bool NamesMember(string type, string member, string display) =>
        members.Contains(type + "." + member) || overloads.Contains(display);

    private bool TryAdd(string entry)
    {
        if (entry.Any(char.IsControl)) return false;
        if (entry.EndsWith(".*", StringComparison.Ordinal))
        {
            var type = entry[..^2];
            if (!IsDottedName(type)) return false;
            types.Add(type);
            return true;
        }
        var open = entry.IndexOf('(');
        var name = open < 0 ? entry : entry[..open];
        if (open >= 0 && !entry.EndsWith(')')) return false;
        if (!IsDottedName(name.Replace("..ctor", ".ctor", StringComparison.Ordinal).Replace("..cctor", ".cctor", StringComparison.Ordinal))) return false;
        if (open < 0) members.Add(name);
        else overloads.Add(name + "(" + NormaliseParameters(entry[(open + 1)..^1]) + ")");
        return true;
    }

    // "int,string" and "int, string" name the same overload.
    private static string NormaliseParameters(string parameters) =>
        string.Join(", ", parameters.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    private static bool IsDottedName(string name) =>
        name.Contains('.') && !name.StartsWith('.') && !name.EndsWith('.') && name.All(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '`');

    private static string Shorten(string line) => line.Length <= 80 ? line : line[..80] + "…";

    private static FrameworkAllowList LoadBuiltin()
    {
        using var stream = typeof(FrameworkAllowList).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The built-in framework allow-list {ResourceName} is missing from {typeof(FrameworkAllowList).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "the built-in framework allow-list");
    }
}
