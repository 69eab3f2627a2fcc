/*
 * Lets a compiled script read a configuration table into its own row class and calculate with
 * money held as number lists. The table is a CSV text placed in the asset cache, so no bundle has
 * to be loaded. The script writes its results to the log, and the test compares those lines.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>The configuration table store and the number-list operations, called by a compiled script through the bound surface.</summary>
public sealed class ConfigTableSurfaceScriptTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    /// <summary>
    /// Loaded tables sit in a static dictionary, so it is cleared before and after each test; a
    /// table left behind could answer instead of the text given here.
    /// </summary>
    public ConfigTableSurfaceScriptTests() => UGameConfigDataBase.dataDic.Clear();

    public void Dispose()
    {
        UGameConfigDataBase.dataDic.Clear();
        host.Dispose();
    }

    [Fact]
    public void A_script_row_type_reads_its_table_and_keeps_money_as_number_lists()
    {
        // The first line names the fields, and the second holds descriptions that do not count as
        // a row. The quoted note contains a comma, and 8000000000 is too large for an int, hence
        // the long field.
        AssetBundleManager.Instance.AddAssetCache("Excels/Prices.csv", new TextAsset("key,amount,note\n键,金额,说明\nwash,1500,\"soap, rinse\"\nrace,8000000000,\n"));
        var wrapper = HotfixScript.Load("""
            using Tidewharf.Shell.Services;
            using Tidewharf.Shell.Resources;
            namespace HotFix_Project
            {
                public sealed class PriceRow : UGameConfigDataBase
                {
                    public string key = "";
                    public long amount;
                    public string note = "";
                }

                public static class Main
                {
                    public static void Init()
                    {
                        var rows = UGameConfigDataBase.GetConfigDatas<PriceRow>("Prices");
                        var wash = UGameConfigDataBase.GetConfigData<PriceRow>("wash", "Prices");
                        Log.Info(rows.Count + " rows, wash " + wash.amount + " " + wash.note);
                        var money = GameUtility.StrToList("999999");
                        money = GameUtility.Add(money, GameUtility.NumToList(1));
                        money = GameUtility.Mult(money, 1.5f);
                        var price = GameUtility.StrToList(rows[1].amount.ToString());
                        Log.Info(GameUtility.ListToStr(money) + " " + GameUtility.Compare(money, price) + " " + GameUtility.ListToStr(GameUtility.Sub(price, money)));
                        Log.Info(GameUtility.StrToStr("1234567") + " " + GameUtility.NumToStr(999) + " " + GameUtility.Compare("1000", "999"));
                        try { UGameConfigDataBase.GetConfigData<PriceRow>("none", "Prices"); }
                        catch (KeyNotFoundException e) { Log.Info("missing: " + e.Message); }
                    }
                }
            }
            """);
        Assert.Equal(ScriptAssemblyStatus.Verified, Assert.Single(wrapper.appdomain!.Assemblies).Status);

        wrapper.EnterGame();

        var messages = host.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("2 rows, wash 1500 soap, rinse", messages);
        // 999999 + 1 = 1000000, times 1.5 = 1500000, shown as 1.50m. Compared with 8000000000 it
        // gives False. The difference is 7998500000, shown as 7.99b: digits are cut off, since
        // rounding would give 8.00b.
        Assert.Contains("1.50m False 7.99b", messages);
        // 1234567 is cut to 1.23m and 999 stays as it is. "1000" against "999" gives True, so the
        // comparison is by value; as plain text "1000" would come first.
        Assert.Contains("1.23m 999 True", messages);
        // A key that is absent from a loaded table throws, and the script can catch the host's
        // exception.
        Assert.Contains("missing: no this config", messages);
    }
}
