using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

// Row types of the sample game's tables and of the small fixtures, as the game logic declares them.

public sealed class Stations : UGameConfigDataBase
{
    public string key = "";
    public string name = "";
    public string kind = "";
    public int order;
    public long unlockMoney;
    public int unlockPopularity;
    public int serviceSeconds;
    public int price;
    public string description = "";
}

public sealed class CarModels : UGameConfigDataBase
{
    public int id;
    public string name = "";
    public string brand = "";
    public int seats;
    public long price;
    public int topSpeed;
    public string colors = "";
}

/// <summary>Indexed under both its key and its id.</summary>
public sealed class BothKeys : UGameConfigDataBase
{
    public string key = "";
    public int id;
}

/// <summary>Has no key or id column.</summary>
public sealed class Unindexed : UGameConfigDataBase
{
    public string name = "";
}

/// <summary>Names its table itself.</summary>
public sealed class ItemConfig : UGameConfigDataBase
{
    public int id;
    public float weight;
    public string name = "";

    protected override string getFilePath() => "Items";
}
