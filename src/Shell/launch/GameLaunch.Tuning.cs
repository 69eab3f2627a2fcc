/*
 * Holds starting values only, with no logic: each new controller gets its own set from these
 * initializers, before its constructor body runs. Changes made through the instance last as long
 * as that controller, and nothing here saves or range-checks them. Because the script finds the
 * fields by name, a rename or type change can break it without a compile error here, so odd
 * spellings must stay.
 */
namespace Tidewharf.Shell.Launch;

/// <summary>
/// The game's tuning values. The shell never reads them; the script reads and writes them by name through
/// <see cref="GameLaunch.Instance"/>. Every list, array and map is its own object.
/// </summary>
public sealed partial class GameLaunch
{
    public long money = 100000;
    public long popularity;
    public int honor;
    public int trophy;
    public int diamond;
    /// <summary>
    /// Zero-based: index i holds (i + 1) * 10000, so index 7 gives 80000 and index 8 throws.
    /// </summary>
    public List<long> unlockStopNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000, 70000, 80000];
    public List<long> unlockRepairNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000];
    public List<long> unlockWashNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000];
    public List<long> unlockPaintNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000];
    public List<long> unlockPerformanceNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000];
    public List<long> unlockCheckoutNeedMoney = [10000, 20000, 30000, 40000, 50000, 60000];
    public long unlockPaintStationNeedMoney = 1000;
    public long unlockPaintStationNeedPopularity = 1000;
    public long unlockPerformanceStationNeedMoney = 1000;
    public long unlockPerformanceStationNeedPopularity = 1000;
    public float[] character = [0.01f, 0.05f, 0.1f, 0.7f, 0.95f, 1.0f];
    /// <summary>
    /// Each row is a low and high bound, starting where the row before ends: row 1 is 0.4 to 0.5,
    /// row 2 is 0.5 to 0.6. Length counts cells (12); GetLength(0) gives the 6 rows.
    /// </summary>
    public float[,] basePrice =
    {
        { 0.01f, 0.4f }, { 0.4f, 0.5f }, { 0.5f, 0.6f }, { 0.6f, 0.7f }, { 0.7f, 0.8f }, { 0.8f, 0.9f },
    };
    public float[] isContinue = [1f, 1f, 1f, 1f, 1f, 1f];
    public float[] isAddPrice = [1f, 1f, 1f, 1f, 1f, 1f];
    /// <summary>
    /// Seven rows of low and high bounds, falling from 0.25–0.5 to 0.01–0.02.
    /// </summary>
    public float[,] addPrice =
    {
        { 0.25f, 0.5f }, { 0.2f, 0.4f }, { 0.15f, 0.3f }, { 0.1f, 0.2f }, { 0.05f, 0.1f }, { 0.03f, 0.05f }, { 0.01f, 0.02f },
    };
    /// <summary>
    /// Steps shrink from 0.11 to 0.1 to 0.09, so index 5 is 0.53, not 0.5.
    /// </summary>
    public List<float> yearRotio = [0f, 0.11f, 0.22f, 0.33f, 0.43f, 0.53f, 0.63f, 0.73f, 0.82f, 0.91f, 1f];
    public List<float> faultRatio = [0.6f, 0.55f, 0.5f, 0.45f];
    public float huntP = 0.4f;
    public int unlockRacingNeedPopularty = 123;
    public int unlockMarketNeedPopularty = 110;
    public int unlockUsedCarMarketNeedPopularty = 110;
    public int unlockGasStationNeedPopularty = 110;
    public int unlockDiamondNeedPopularty = 110;
    public bool isWin;
    /// <summary>
    /// Keys ascend only because they are written so; the map keeps insertion order and a new key
    /// goes last. Indexing needs an exact key: 800 gives 2, 900 throws.
    /// </summary>
    public OrderedDictionary<long, float> getMoneyByPopularty = new()
    {
        [160] = 1, [233] = 1, [270] = 1, [331] = 1, [374] = 1, [411] = 1, [455] = 1, [500] = 1, [547] = 1, [600] = 1,
        [800] = 2, [1000] = 3, [1300] = 4, [1700] = 5, [2500] = 7, [4000] = 10, [5500] = 13, [7000] = 16, [9000] = 20,
        [12000] = 24, [16000] = 28, [200000] = 32,
    };
    public OrderedDictionary<long, float> usedCarByPolularty = new()
    {
        [1300] = 1f, [1700] = 1.5f, [2200] = 2f, [2500] = 2.5f, [2700] = 3f, [3200] = 3.5f, [3700] = 4f, [4200] = 4.5f,
        [4700] = 5f, [5200] = 5.5f, [5700] = 6f, [6200] = 6.5f, [6700] = 7f, [7200] = 8f, [7700] = 9f, [8200] = 10f,
        [9700] = 11f, [10200] = 12f, [10700] = 13f, [11200] = 14f, [11700] = 15f, [12200] = 16f, [12700] = 17f,
        [13200] = 18f, [13700] = 19f, [14200] = 20f, [14700] = 21f, [15200] = 22f, [15700] = 23f, [16200] = 24f,
        [16700] = 25f, [17200] = 26f, [17700] = 27f, [18200] = 28f, [18700] = 29f, [19200] = 30f, [19700] = 31f,
        [20200] = 32f, [21200] = 33f, [22200] = 34f,
    };
    /// <summary>
    /// Zero until something writes it.
    /// </summary>
    public int unlockUsedcarMarketNeedMoney;
    public int unlockGasStationNeedMoney;
}
