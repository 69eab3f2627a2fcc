using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using HotFix_Project.Economy;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// The heads-up display over the road: the money figure (counted up or down by the shell's counting number on a
/// hidden digits label and shown with the number lists' unit suffixes), the news line, the income boost's countdown,
/// the away-earnings banner, and the buttons for the upgrades, the settings and the rewarded ad. The money texts are
/// written into character buffers that the labels copy, so a payment and a counted frame make no new string.
/// </summary>
public sealed class Hud
{
    public const float CountSeconds = 0.6f;

    /// <summary>Room left for the debug window's buttons (top left) and the frame-rate figure (bottom left), in canvas units.</summary>
    public const float DebugButtonsWidth = 100f;
    public const float DebugFigureHeight = 32f;

    /// <summary>In debug mode a canvas narrower than this (in units) shows the title on two lines, clear of the coin.</summary>
    public const float DebugOneLineTitleWidth = 1010f;

    private const float TitleWidth = 340f;
    private const float TwoLineTitleWidth = 240f;

    // The title as the template has it, kept in debug mode to restore the one-line form.
    private string? titleOneLine;

    private readonly TextLabel money;
    private readonly TextLabel digits;
    private readonly CountingNumber counter;
    private readonly TextLabel boost;
    private readonly TextLabel news;
    private readonly SceneObject away;
    private readonly TextLabel awayText;
    // The amount the digits label counts to or shows; −1 when it shows none that fits 32 bits.
    private int countedTarget = -1;
    // The money text shown when a count ends (or at once): its first finalLength characters.
    private char[] finalText = new char[MoneyFormat.MaxLength];
    private int finalLength;
    private readonly char[] unitText = new char[MoneyFormat.MaxLength];
    private readonly char[] boostText = new char[48];
    private bool counting;
    private int boostShown;
    private float countLeft;
    private long countedFigure = -1;

    public Hud(SceneObject root)
    {
        Root = root;
        Canvas = root.GetComponent<Canvas>() ?? throw new InvalidOperationException("The HUD template has no canvas at its root.");
        money = Widgets.Label(root, "TopBar/Money");
        digits = Widgets.Label(root, "TopBar/MoneyCount");
        counter = digits.SceneObject.GetComponent<CountingNumber>()
            ?? throw new InvalidOperationException("The HUD template has no counting number on \"TopBar/MoneyCount\".");
        CoinIcon = Widgets.Find<Image>(root, "TopBar/CoinIcon", "image");
        boost = Widgets.Label(root, "BottomBar/Boost");
        news = Widgets.Label(root, "NewsBar/News");
        away = Widgets.Rect(root, "AwayBanner").SceneObject;
        awayText = Widgets.Label(root, "AwayBanner/Text");
        UpgradesButton = Widgets.Button(root, "BottomBar/UpgradesButton");
        SettingsButton = Widgets.Button(root, "TopBar/SettingsButton");
        AdButton = Widgets.Button(root, "BottomBar/AdButton");
        AdLabel = Widgets.Label(root, "BottomBar/AdButton/Text");
        EffectsLayer = Widgets.Rect(root, "EffectsLayer");
        Clicks.OnClick(Widgets.Button(root, "AwayBanner/AwayOkButton"), () => away.SetActive(false));
    }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public Image CoinIcon { get; }

    public Button UpgradesButton { get; }

    public Button SettingsButton { get; }

    public Button AdButton { get; }

    public TextLabel AdLabel { get; }

    /// <summary>The full-screen layer under the bars where floating texts and coins fly.</summary>
    public RectTransform EffectsLayer { get; }

    public bool IsAlive => EngineObject.IsAlive(Root);

    public string MoneyShown => money.Text;

    /// <summary>
    /// Shows the money. With <paramref name="plainDigits"/> (the amount in decimal digits) an amount that fits a
    /// 32-bit number is counted there from the amount shown; a larger one, or none, is shown at once as
    /// <paramref name="text"/>.
    /// </summary>
    public void ShowMoney(string text, string? plainDigits)
    {
        if (!IsAlive) return;
        ArgumentNullException.ThrowIfNull(text);
        if (finalText.Length < text.Length) finalText = new char[text.Length];
        text.AsSpan().CopyTo(finalText);
        finalLength = text.Length;
        if (plainDigits is not null && int.TryParse(plainDigits, NumberStyles.None, CultureInfo.InvariantCulture, out var target))
        {
            ShowAmount(target);
            return;
        }
        if (plainDigits is not null) digits.Text = plainDigits;
        ShowTextAtOnce();
    }

    /// <summary>
    /// Shows the economy's money as <see cref="ShowMoney(string, string?)"/> does with its text and, when the amount
    /// fits a 32-bit count, its digits (a larger amount shows at once and the counter never holds it), written into
    /// the HUD's buffers: no string is made.
    /// </summary>
    public void ShowMoney(HotFix_Project.Economy.Economy economy)
    {
        ArgumentNullException.ThrowIfNull(economy);
        if (!IsAlive) return;
        finalLength = economy.WriteMoneyText(finalText);
        if (economy.TryGetMoney(out var amount))
        {
            ShowAmount(amount);
            return;
        }
        ShowTextAtOnce();
    }

    // No count: the money text shows at once and the digits label holds no amount that fits 32 bits.
    private void ShowTextAtOnce()
    {
        counting = false;
        countedTarget = -1;
        money.SetText(finalText.AsSpan(0, finalLength));
    }

    /// <summary>
    /// Counts to <paramref name="target"/> from the amount shown now (mid-count, the figure the count has reached),
    /// or shows it at once when no amount is shown or it is already there.
    /// </summary>
    private void ShowAmount(int target)
    {
        var from = countedTarget;
        if (counting && int.TryParse(digits.Characters, NumberStyles.None, CultureInfo.InvariantCulture, out var reached)) from = reached;
        if (from >= 0 && from != target)
        {
            counter.ChangeTo(from, target, CountSeconds);
            counting = true;
            countLeft = CountSeconds;
            countedFigure = -1;
            countedTarget = target;
            return;
        }
        counting = false;
        countedTarget = target;
        digits.SetNumber(target);
        money.SetText(finalText.AsSpan(0, finalLength));
    }

    /// <summary>The news line under the top bar (what this release brings).</summary>
    public void ShowNews(string line) => Widgets.SetText(news, line);

    /// <summary>The boost's countdown ("2x income 1:05"), or nothing once it has run out. The text changes once a second, written into a buffer.</summary>
    public void ShowBoost(bool active, float secondsLeft)
    {
        var whole = active && secondsLeft > 0f ? Math.Max(0, (int)MathF.Ceiling(secondsLeft)) : 0;
        if (whole == boostShown) return;
        boostShown = whole;
        if (EngineObject.IsAlive(boost)) boost.SetText(boostText.AsSpan(0, whole == 0 ? 0 : WriteBoost(whole, boostText)));
    }

    /// <summary>Writes "2x income M:SS  双倍收入" for <paramref name="seconds"/> (above 0) into <paramref name="into"/>; the characters written.</summary>
    private static int WriteBoost(int seconds, Span<char> into)
    {
        const string Before = "2x income ";
        const string After = "  双倍收入";
        Before.AsSpan().CopyTo(into);
        var at = Before.Length;
        (seconds / 60).TryFormat(into[at..], out var written, default, CultureInfo.InvariantCulture);
        at += written;
        into[at++] = ':';
        into[at++] = (char)('0' + seconds % 60 / 10);
        into[at++] = (char)('0' + seconds % 10);
        After.AsSpan().CopyTo(into[at..]);
        return at + After.Length;
    }

    public string BoostShown => boost.Text;

    /// <summary>The banner with what was earned while away; an empty text shows none.</summary>
    public void ShowAwayEarnings(string amountText)
    {
        if (!IsAlive) return;
        if (string.IsNullOrEmpty(amountText))
        {
            away.SetActive(false);
            return;
        }
        awayText.Text = "While you were away: +" + amountText + "\n离线收益：+" + amountText;
        away.SetActive(true);
    }

    public bool AwayBannerShown => IsAlive && away.ActiveSelf;

    /// <summary>Where the coins fly to: the coin icon beside the money figure, in the overlay's world space.</summary>
    public Vector3 CoinTarget => EngineObject.IsAlive(CoinIcon) ? CoinIcon.Transform.Position : Vector3.Zero;

    /// <summary>
    /// Debug mode: the debug window's two buttons sit at the top-left corner and the frame-rate figure at the
    /// bottom-left one, so the title moves right of the buttons and the bottom bar's contents rise above the figure.
    /// The bar itself grows down to the window's edge, so no strip of the road shows under it.
    /// </summary>
    public void LeaveRoomForDebugOverlay()
    {
        if (!IsAlive) return;
        Widgets.Rect(Root, "TopBar/Title").AnchoredPosition = new Vector2(DebugButtonsWidth, 0f);
        var bar = Widgets.Rect(Root, "BottomBar");
        bar.SizeDelta += new Vector2(0f, DebugFigureHeight);
        // The contents are centred on the bar: half the growth lifts them with it, the other half is added.
        foreach (var path in new[] { "BottomBar/UpgradesButton", "BottomBar/Boost", "BottomBar/AdButton" })
            Widgets.Rect(Root, path).AnchoredPosition += new Vector2(0f, DebugFigureHeight * 0.5f);
        titleOneLine = Widgets.Label(Root, "TopBar/Title").Text;
    }

    /// <summary>
    /// Debug mode, after a change of the window's size: in a canvas of <paramref name="canvasWidth"/> units narrower
    /// than <see cref="DebugOneLineTitleWidth"/> the moved title would reach the coin, so its Chinese half goes on a
    /// second line; wider, it is one line again.
    /// </summary>
    public void FitDebugTitle(float canvasWidth)
    {
        if (!IsAlive || titleOneLine is null) return;
        var narrow = canvasWidth < DebugOneLineTitleWidth;
        Widgets.SetText(Widgets.Label(Root, "TopBar/Title"), narrow ? titleOneLine.Replace("  ", "\n", StringComparison.Ordinal) : titleOneLine);
        var title = Widgets.Rect(Root, "TopBar/Title");
        title.SizeDelta = new Vector2(narrow ? TwoLineTitleWidth : TitleWidth, title.SizeDelta.Y);
    }

    /// <summary>Per frame: while a count runs, shows the counted amount with its unit suffix; at its end the exact text.</summary>
    public void Tick(float deltaTime)
    {
        if (!counting || !IsAlive) return;
        countLeft -= deltaTime;
        var read = int.TryParse(digits.Characters, NumberStyles.None, CultureInfo.InvariantCulture, out var value);
        if (countLeft <= -0.05f || (read && value == countedTarget))
        {
            counting = false;
            money.SetText(finalText.AsSpan(0, finalLength));
            return;
        }
        if (!read) return;
        // The unit text shows the top group and two more digits: it is written again only when those change.
        var figure = ShownFigure(value);
        if (figure == countedFigure) return;
        countedFigure = figure;
        money.SetText(unitText.AsSpan(0, MoneyFormat.Write(value, unitText)));
    }

    /// <summary>
    /// The number lists' display text of <paramref name="value"/> ("999", "304.82k", "1.23m"), made as one string:
    /// the top group, a point, the next group's first two digits and the unit suffix.
    /// </summary>
    public static string UnitText(int value)
    {
        var text = new char[MoneyFormat.MaxLength];
        return new string(text, 0, MoneyFormat.Write(value, text));
    }

    /// <summary>What the unit text of <paramref name="value"/> shows: the number without the digits that text leaves out, and its group count.</summary>
    private static long ShownFigure(int value)
    {
        var groups = 1;
        var cut = value;
        while (cut >= 1000)
        {
            cut /= 1000;
            groups++;
        }
        if (groups == 1) return value;
        // Below the top group the text shows the next group's first two digits.
        var dropped = 1;
        for (var i = 0; i < 3 * (groups - 1) - 2; i++) dropped *= 10;
        return (long)groups << 32 | (uint)(value / dropped);
    }
}
