using System.Reflection;
using System.Text.Json;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// Reads an <see cref="SdkProfile"/> from its JSON file. A file that is missing, unreadable or not a JSON object gives
/// the default profile; inside a readable document every unknown key and every value of the wrong type or range is
/// reported in one error line naming the key, and that key keeps its default while the rest of the profile is used.
/// A key given twice in one object is reported the same way; the last one counts.
/// </summary>
public static class SdkProfileLoader
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The profile in <paramref name="path"/>. An empty path means the default profile (logged at information level);
    /// a missing, unreadable or malformed file is logged at error level with the reason, and the default is used.
    /// </summary>
    public static SdkProfile Load(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Info("Publisher SDK: no profile file configured; using the default profile (start-up succeeds, verified adult device, login succeeds).");
            return SdkProfile.Default;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var reason = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            Log.Error($"Publisher SDK: cannot read the profile \"{LogText.Safe(path)}\": {LogText.Safe(reason)}; using the default profile.");
            return SdkProfile.Default;
        }
        try
        {
            var profile = Read(text, out var problems);
            foreach (var problem in problems) Log.Error($"Publisher SDK: the profile \"{LogText.Safe(path)}\": {problem}");
            Log.Info($"Publisher SDK: profile \"{LogText.Safe(path)}\" loaded{(problems.Count > 0 ? $" with {problems.Count} problem(s)" : string.Empty)}.");
            return profile;
        }
        catch (FormatException e)
        {
            Log.Error($"Publisher SDK: the profile \"{LogText.Safe(path)}\" is malformed: {LogText.Safe(e.Message)}; using the default profile.");
            return SdkProfile.Default;
        }
    }

    /// <summary>Reads a profile from JSON text; throws <see cref="FormatException"/> when any key is unknown or wrong.</summary>
    public static SdkProfile Parse(string json)
    {
        var profile = Read(json, out var problems);
        if (problems.Count > 0) throw new FormatException(string.Join(" ", problems));
        return profile;
    }

    /// <summary>
    /// Reads a profile, collecting one sentence per unknown or unusable key in <paramref name="problems"/> (those keys
    /// keep their defaults). Throws <see cref="FormatException"/> only when the text is no JSON object at all.
    /// </summary>
    public static SdkProfile Read(string json, out IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the document is {Describe(document.RootElement)}, not an object");
            var found = new List<string>();
            var profile = (SdkProfile)ReadObject(typeof(SdkProfile), document.RootElement, string.Empty, found);
            profile = SdkProfileRules.Apply(profile, found);
            problems = found;
            return profile;
        }
    }

    private static object ReadObject(Type type, JsonElement element, string path, List<string> problems)
    {
        var instance = Activator.CreateInstance(type)!;
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .ToDictionary(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Made only when a key repeats, and once per object however many do.
        object? defaults = null;
        foreach (var member in element.EnumerateObject())
        {
            var key = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (!properties.TryGetValue(member.Name, out var property))
            {
                problems.Add($"unknown key \"{LogText.Safe(key, 80)}\" (ignored).");
                continue;
            }
            if (!seen.Add(member.Name))
            {
                // The last one counts, as in most JSON readers; an unusable last one gives the default, not the earlier value.
                problems.Add($"the key \"{LogText.Safe(key, 80)}\" appears more than once; the last one counts.");
                property.SetValue(instance, property.GetValue(defaults ??= Activator.CreateInstance(type)!));
            }
            var nullable = new NullabilityInfoContext().Create(property).WriteState == NullabilityState.Nullable;
            if (TryRead(property.PropertyType, nullable, member.Value, key, problems, out var value)) property.SetValue(instance, value);
        }
        return instance;
    }

    private static bool TryRead(Type type, bool nullable, JsonElement element, string key, List<string> problems, out object? value)
    {
        value = null;
        string? expected = null;
        if (element.ValueKind == JsonValueKind.Null && nullable) return true;
        if (type == typeof(string))
        {
            if (element.ValueKind == JsonValueKind.String) value = element.GetString();
            else expected = "a text";
        }
        else if (type == typeof(int))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number)) value = number;
            else expected = "a whole number";
        }
        else if (type == typeof(float))
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var number) && float.IsFinite(number)) value = number;
            else expected = "a number";
        }
        else if (type == typeof(bool))
        {
            if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) value = element.GetBoolean();
            else expected = "true or false";
        }
        else if (type.IsEnum)
        {
            var names = Enum.GetNames(type).Select(n => JsonNamingPolicy.CamelCase.ConvertName(n)).ToArray();
            var index = element.ValueKind == JsonValueKind.String ? Array.IndexOf(names, element.GetString()) : -1;
            if (index >= 0) value = Enum.GetValues(type).GetValue(index);
            else expected = "one of " + string.Join(", ", names.Select(n => "\"" + n + "\""));
        }
        else if (type == typeof(IReadOnlyDictionary<string, JsonElement>))
        {
            if (element.ValueKind == JsonValueKind.Object) value = SdkInfo.FromElement(element);
            else expected = "an object";
        }
        else if (type == typeof(IReadOnlyList<AccountProfile>))
        {
            if (element.ValueKind == JsonValueKind.Array)
            {
                var accounts = new List<AccountProfile>();
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var itemKey = $"{key}[{index++}]";
                    if (item.ValueKind == JsonValueKind.Object) accounts.Add((AccountProfile)ReadObject(typeof(AccountProfile), item, itemKey, problems));
                    else problems.Add($"\"{LogText.Safe(itemKey, 80)}\" must be an object (got {Describe(item)}); the entry is left out.");
                }
                value = accounts;
            }
            else expected = "a list of accounts";
        }
        else
        {
            if (element.ValueKind == JsonValueKind.Object) value = ReadObject(type, element, key, problems);
            else expected = "an object";
        }
        if (expected is null) return true;
        problems.Add($"\"{LogText.Safe(key, 80)}\" must be {expected} (got {Describe(element)}); using the default.");
        return false;
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "\"" + LogText.Safe(element.GetString(), 40) + "\"",
        _ => LogText.Safe(element.GetRawText(), 40),
    };
}
