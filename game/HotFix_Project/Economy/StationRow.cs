using Tidewharf.Shell.Services;

namespace HotFix_Project.Economy;

/// <summary>
/// One row of the table "Excels/Stations.csv", as the configuration table store reads it. Every column is read as
/// text: a cell that is missing or not a number then spoils only that station's value (the price book checks each
/// cell and falls back to the station's built-in value), where a numeric field would fail the whole table.
/// </summary>
public sealed class StationRow : UGameConfigDataBase
{
    public const string TableName = "Stations";

    public string key = "";
    public string name = "";
    public string kind = "";
    public string order = "";
    public string unlockMoney = "";
    public string unlockPopularity = "";
    public string serviceSeconds = "";
    public string price = "";
    public string description = "";
}
