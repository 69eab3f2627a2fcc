using System.Globalization;

namespace HotFix_Project;

/// <summary>
/// What the sample game saves: cars serviced, money and the sound choice. Stored as one line of
/// "key=value" pairs under the host's save key; an unreadable value starts that field afresh.
/// </summary>
public sealed class PlayerState
{
    public const long StartingMoney = 1000;

    public int CarsServiced { get; set; }

    public long Money { get; set; } = StartingMoney;

    public bool SoundOn { get; set; } = true;

    /// <summary>How many times this save has been loaded by a start of the game.</summary>
    public int Starts { get; set; }

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"cars={CarsServiced};money={Money};sound={(SoundOn ? 1 : 0)};starts={Starts}");

    public static PlayerState Parse(string? text)
    {
        var state = new PlayerState();
        if (string.IsNullOrEmpty(text)) return state;
        foreach (var pair in text.Split(';'))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var value = pair[(eq + 1)..];
            switch (pair[..eq])
            {
                case "cars" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cars) && cars >= 0:
                    state.CarsServiced = cars;
                    break;
                case "money" when long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var money):
                    state.Money = money;
                    break;
                case "sound":
                    state.SoundOn = value != "0";
                    break;
                case "starts" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var starts) && starts >= 0:
                    state.Starts = starts;
                    break;
            }
        }
        return state;
    }
}
