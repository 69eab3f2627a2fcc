using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>Reads an <see cref="SdkProfile"/> from its JSON file; any problem is logged and gives the default profile.</summary>
public static class SdkProfileLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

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
            Log.Error($"Publisher SDK: cannot read the profile \"{path}\": {reason}; using the default profile.");
            return SdkProfile.Default;
        }
        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            Log.Error($"Publisher SDK: the profile \"{path}\" is malformed: {e.Message}; using the default profile.");
            return SdkProfile.Default;
        }
    }

    /// <summary>Reads a profile from JSON text; throws <see cref="FormatException"/> naming the fault.</summary>
    public static SdkProfile Parse(string json)
    {
        SdkProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize<SdkProfile>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (profile is null) throw new FormatException("the document is null, not an object");
        if (profile.Startup is null) throw new FormatException("\"startup\" must be an object");
        if (profile.RealNameCheck is null) throw new FormatException("\"realNameCheck\" must be an object");
        if (profile.Login is null) throw new FormatException("\"login\" must be an object");
        if (profile.Login.FailuresFirst < 0) throw new FormatException("\"login.failuresFirst\" must be 0 or more");
        if (string.IsNullOrEmpty(profile.Login.OpenId)) throw new FormatException("\"login.openId\" must be a non-empty text");
        if (profile.Startup.Message is null || profile.RealNameCheck.Message is null || profile.Login.Message is null || profile.Login.Nickname is null)
        {
            throw new FormatException("a \"message\" or \"nickname\" must be a text, not null");
        }
        return profile;
    }
}
