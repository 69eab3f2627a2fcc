using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewharf.TestSupport;

/// <summary>
/// The figures of a sample game save ("PLAYER_DATA", a JSON object) that tests compare: money, station levels in road
/// order, cars served, whether the tutorial is done, and the sound settings as one text.
/// </summary>
public sealed record SampleSave(BigInteger Money, int[] Levels, long CarsServiced, bool TutorialDone, string Settings)
{
    public static readonly string[] Stations = ["stop", "repair", "wash", "paint", "performance", "checkout"];

    public int OpenStations => Levels.Count(l => l > 0);

    public static SampleSave Read(string text)
    {
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        var levels = root.GetProperty("levels");
        var settings = string.Join(";", new[] { "musicOn", "effectsOn", "musicVolume", "effectsVolume" }.Select(n => n + "=" + root.GetProperty(n).GetRawText()));
        return new SampleSave(
            BigInteger.Parse(root.GetProperty("money").GetString()!, CultureInfo.InvariantCulture),
            [.. Stations.Select(s => levels.GetProperty(s).GetInt32())],
            root.GetProperty("carsServiced").GetInt64(),
            root.GetProperty("tutorialDone").GetBoolean(),
            settings);
    }
}
