namespace HotFix_Project.Interface;

/// <summary>The interface's templates and textures in the game's content, and the bundles that carry them.</summary>
public static class InterfaceAssets
{
    public const string Folder = "GUINew/Tycoon/";
    public const string Hud = Folder + "TycoonHud.template";
    public const string UpgradePanel = Folder + "UpgradePanel.template";
    public const string StationRow = Folder + "StationRow.template";
    public const string SettingsPanel = Folder + "SettingsPanel.template";
    public const string GuideMask = Folder + "GuideMask.template";
    public const string FloatingText = Folder + "FloatingText.template";
    public const string Coin = Folder + "Coin.png";
    public const string AwardCoin = "GUINew/UIItem/AwardGold.prefab";

    /// <summary>Every asset the interface takes from the asset cache (the click sound too).</summary>
    public static readonly string[] All = [Hud, UpgradePanel, StationRow, SettingsPanel, GuideMask, FloatingText, Coin, AwardCoin, Clicks.ClickSound];

    /// <summary>The bundle of one asset under the content builder's naming rule (one bundle per file here).</summary>
    public static string BundleOf(string packagePath) => packagePath.Replace(" ", "").Replace('.', '_').ToLowerInvariant() + ".assetbundle";
}
