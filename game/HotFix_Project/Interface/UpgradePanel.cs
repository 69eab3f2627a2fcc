using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace HotFix_Project.Interface;

/// <summary>
/// The upgrade panel: one row per station in road order with its name in Latin and Chinese letters, its level (or
/// "locked"), the price of the next unlock or upgrade and a buy button that is teal when affordable and dimmed when
/// not. A tap on a row's button raises <see cref="BuyPressed"/> with its station; the caller decides what happens.
/// </summary>
public sealed class UpgradePanel
{
    public const float RowPitch = 66f;

    private readonly SceneObject root;
    private readonly Transform window;
    private readonly TextLabel hint;
    private readonly List<RowWidgets> rows = [];

    public UpgradePanel(SceneObject root, AssetTemplate rowTemplate, IReadOnlyList<StationKind> stations)
    {
        this.root = root;
        window = Widgets.Rect(root, "Blocker/Window");
        hint = Widgets.Label(root, "Blocker/Window/Hint");
        var parent = Widgets.Rect(root, "Blocker/Window/Rows");
        for (var i = 0; i < stations.Count; i++)
        {
            var kind = stations[i];
            var item = EngineObject.Instantiate(rowTemplate, parent);
            item.Name = "Row_" + kind;
            ((RectTransform)item.Transform).AnchoredPosition = new Vector2(0f, -i * RowPitch);
            var row = new RowWidgets(kind, item);
            row.Button.SceneObject.Name = "Buy_" + kind;
            row.Name.Text = StationNames.Both(kind);
            Clicks.OnClick(row.Button, () => BuyPressed?.Invoke(kind));
            rows.Add(row);
        }
        Clicks.OnClick(Widgets.Button(root, "Blocker/Window/CloseButton"), Close);
        root.SetActive(false);
    }

    /// <summary>A row's buy button was tapped.</summary>
    public Action<StationKind>? BuyPressed { get; set; }

    /// <summary>The panel has opened to its full size.</summary>
    public event Action? Opened;

    public bool IsOpen => EngineObject.IsAlive(root) && root.ActiveSelf;

    public SceneObject Root => root;

    /// <summary>The buy button of the first row (the tutorial points at it).</summary>
    public Button FirstBuyButton => rows[0].Button;

    public Button BuyButton(StationKind kind) => Row(kind).Button;

    public void Open()
    {
        if (IsOpen) return;
        PanelTween.Open(root, window, () => Opened?.Invoke());
    }

    public void Close() => PanelTween.Close(root, window, null);

    /// <summary>A line under the rows ("Not enough money", ...); empty hides it.</summary>
    public void ShowHint(string text) => Widgets.SetText(hint, text);

    public string HintShown => EngineObject.IsAlive(hint) ? hint.Text : "";

    /// <summary>Shows each station's state; stations without a row are ignored.</summary>
    public void Show(IReadOnlyList<StationRow> states)
    {
        if (!EngineObject.IsAlive(root)) return;
        foreach (var state in states)
        {
            var row = Find(state.Kind);
            if (row is null || !EngineObject.IsAlive(row.Root)) continue;
            var maxed = string.IsNullOrEmpty(state.PriceText);
            row.Level.Text = state.Open ? "Lv " + state.Level + "  等级" : "Locked  未解锁";
            Widgets.SetColour(row.Level, state.Open ? Palette.Muted : Palette.Refused);
            row.Price.Text = maxed ? "Max  满级" : state.PriceText;
            row.Label.Text = maxed ? "Done 完成" : state.Open ? "Upgrade 升级" : "Unlock 解锁";
            row.Button.Interactable = !maxed;
            Widgets.SetColour(row.Image, maxed ? Palette.Locked : state.CanAfford ? Palette.Action : Palette.Locked);
            Widgets.SetColour(row.Price, state.CanAfford || maxed ? Palette.Money : Palette.Refused);
        }
    }

    /// <summary>What a row shows, for tests and the bot: level, price and button texts.</summary>
    public (string Level, string Price, string Button) Shown(StationKind kind)
    {
        var row = Row(kind);
        return (row.Level.Text, row.Price.Text, row.Label.Text);
    }

    private RowWidgets Row(StationKind kind) => Find(kind) ?? throw new ArgumentException("The upgrade panel has no row for " + StationNames.Latin(kind) + ".");

    private RowWidgets? Find(StationKind kind)
    {
        foreach (var row in rows)
        {
            if (row.Kind == kind) return row;
        }
        return null;
    }

    private sealed class RowWidgets
    {
        public RowWidgets(StationKind kind, SceneObject root)
        {
            Kind = kind;
            Root = root;
            Name = Widgets.Label(root, "Name");
            Level = Widgets.Label(root, "Level");
            Price = Widgets.Label(root, "Price");
            Button = Widgets.Button(root, "BuyButton");
            Label = Widgets.Label(root, "BuyButton/Text");
            Image = Widgets.Find<Image>(root, "BuyButton", "image");
        }

        public StationKind Kind { get; }

        public SceneObject Root { get; }

        public TextLabel Name { get; }

        public TextLabel Level { get; }

        public TextLabel Price { get; }

        public Button Button { get; }

        public TextLabel Label { get; }

        public Image Image { get; }
    }
}
