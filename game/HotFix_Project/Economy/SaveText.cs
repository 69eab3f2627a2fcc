using System.Globalization;
using System.Text;
using System.Text.Json;

namespace HotFix_Project.Economy;

/// <summary>
/// The text of a save: a JSON object with a version field. Written by hand (numbers, booleans and fixed names only,
/// so nothing needs escaping) and read with a JSON document under tight limits. The older sample's one line of
/// "key=value" pairs ("cars=3;money=1750;sound=1;starts=2") is read as well: its money and sound choice carry over.
/// <see cref="TryRead"/> never throws: whatever it cannot read it answers with a reason instead.
/// </summary>
public static class SaveText
{
    public const int Version = 2;

    /// <summary>Longer texts are not a save this game wrote.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>Money beyond this many digits is not a save this game wrote either.</summary>
    public const int MaxMoneyDigits = 4000;

    private static readonly string[] LevelNames = ["stop", "repair", "wash", "paint", "performance", "checkout"];

    public static string Write(SavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var text = new StringBuilder(256);
        text.Append("{\"version\":").Append(Version.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"money\":\"").Append(game.MoneyDigits).Append('"');
        text.Append(",\"levels\":{");
        for (var i = 0; i < LevelNames.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(LevelNames[i]).Append("\":").Append(game.Levels[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append('}');
        text.Append(",\"tutorialDone\":").Append(game.TutorialDone ? "true" : "false");
        text.Append(",\"musicOn\":").Append(game.MusicOn ? "true" : "false");
        text.Append(",\"effectsOn\":").Append(game.EffectsOn ? "true" : "false");
        text.Append(",\"musicVolume\":").Append(Number(game.MusicVolume));
        text.Append(",\"effectsVolume\":").Append(Number(game.EffectsVolume));
        text.Append(",\"carsServiced\":").Append(game.CarsServiced.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"boostSeconds\":").Append(Number(game.BoostSeconds));
        if (game.SavedAtUtc is { } at) text.Append(",\"savedAtUtcTicks\":").Append(at.Ticks.ToString(CultureInfo.InvariantCulture));
        text.Append('}');
        return text.ToString();
    }

    /// <summary>
    /// Reads a save. An empty text is a first start (no save, no reason). Otherwise false with a reason (fixed words
    /// and figures, never the text itself) when the text is damaged or of a version this game does not know.
    /// </summary>
    public static bool TryRead(string? text, out SavedGame? game, out string reason)
    {
        game = null;
        reason = "";
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Length > MaxLength)
        {
            reason = "it is " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters long, more than a save can be";
            return false;
        }
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith('{')) return TryReadJson(trimmed, out game, out reason);
            return TryReadOlder(trimmed, out game, out reason);
        }
        catch (Exception e)
        {
            reason = "it is not readable (" + e.GetType().Name + ")";
            game = null;
            return false;
        }
    }

    private static bool TryReadJson(string text, out SavedGame? game, out string reason)
    {
        game = null;
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || !Whole(version, out var number))
        {
            reason = "it has no version";
            return false;
        }
        if (number != Version)
        {
            reason = "it has the version " + number.ToString(CultureInfo.InvariantCulture) + ", which this game does not know";
            return false;
        }
        if (!root.TryGetProperty("money", out var money) || money.ValueKind != JsonValueKind.String || !IsDigits(money.GetString()))
        {
            reason = "its money is not a whole number";
            return false;
        }
        var read = new SavedGame { MoneyDigits = TrimZeros(money.GetString()!) };
        if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
        {
            reason = "it has no station levels";
            return false;
        }
        for (var i = 0; i < LevelNames.Length; i++)
        {
            if (!levels.TryGetProperty(LevelNames[i], out var level)) continue;
            if (Whole(level, out var value)) read.Levels[i] = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            else read.LevelsUnreadable = true;
        }
        read.TutorialDone = Flag(root, "tutorialDone", false);
        read.MusicOn = Flag(root, "musicOn", true);
        read.EffectsOn = Flag(root, "effectsOn", true);
        read.MusicVolume = Volume(root, "musicVolume");
        read.EffectsVolume = Volume(root, "effectsVolume");
        if (root.TryGetProperty("carsServiced", out var cars) && Whole(cars, out var count) && count >= 0) read.CarsServiced = count;
        if (root.TryGetProperty("boostSeconds", out var boost) && Real(boost, out var seconds) && seconds > 0)
            read.BoostSeconds = (float)Math.Min(seconds, Economy.MaxBoostSeconds);
        if (root.TryGetProperty("savedAtUtcTicks", out var at) && Whole(at, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            read.SavedAtUtc = new DateTime(ticks, DateTimeKind.Utc);
        game = read;
        reason = "";
        return true;
    }

    // The older sample's format: "key=value" pairs joined by ';' (its own parse rule: a pair without '=' or with an
    // unreadable value is skipped). Only a text with a readable money pair counts as such a save.
    private static bool TryReadOlder(string text, out SavedGame? game, out string reason)
    {
        game = null;
        long? money = null;
        var soundOn = true;
        long cars = 0;
        foreach (var pair in text.Split(';'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var value = pair[(eq + 1)..];
            switch (pair[..eq])
            {
                case "money" when long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount):
                    money = Math.Max(0, amount);
                    break;
                case "cars" when long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var serviced) && serviced >= 0:
                    cars = serviced;
                    break;
                case "sound":
                    soundOn = value != "0";
                    break;
            }
        }
        if (money is null)
        {
            reason = "it is neither this game's save nor the older sample's";
            return false;
        }
        game = new SavedGame
        {
            MoneyDigits = money.Value.ToString(CultureInfo.InvariantCulture),
            MusicOn = soundOn,
            EffectsOn = soundOn,
            CarsServiced = cars,
            Migrated = true,
        };
        reason = "";
        return true;
    }

    private static bool Flag(JsonElement root, string name, bool fallback)
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => fallback,
        };
    }

    private static float Volume(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || !Real(value, out var volume)) return 1f;
        return (float)Math.Clamp(volume, 0d, 1d);
    }

    // The element's own TryGet calls throw on an element that is not a number at all.
    private static bool Whole(JsonElement element, out long value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out value);
    }

    private static bool Real(JsonElement element, out double value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out value) && double.IsFinite(value);
    }

    private static bool IsDigits(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxMoneyDigits) return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

    private static string TrimZeros(string digits)
    {
        var start = 0;
        while (start < digits.Length - 1 && digits[start] == '0') start++;
        return digits[start..];
    }

    private static string Number(float value) =>
        (float.IsFinite(value) ? value : 0f).ToString("0.###", CultureInfo.InvariantCulture);
}
