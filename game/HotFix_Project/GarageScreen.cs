using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace HotFix_Project;

/// <summary>
/// The first game screen, an instance of the "Prefabs/GarageScreen.template" asset: a top bar with the garage's
/// name, money and cars serviced, a status line, and a bottom row with the service button, the sound toggle and the
/// turntable speed slider. This class finds the widgets by their paths in the template.
/// </summary>
public sealed class GarageScreen
{
    private GarageScreen(SceneObject root)
    {
        Root = root;
        MoneyText = Widget<TextLabel>(root, "TopBar/Money", "text label");
        CarsText = Widget<TextLabel>(root, "TopBar/Cars", "text label");
        StatusText = Widget<TextLabel>(root, "Status", "text label");
        ServiceButton = Widget<Button>(root, "BottomBar/ServiceButton", "button");
        SoundToggle = Widget<Toggle>(root, "BottomBar/SoundToggle", "toggle");
        SpeedSlider = Widget<Slider>(root, "BottomBar/SpeedSlider", "slider");
    }

    public SceneObject Root { get; }

    public TextLabel MoneyText { get; }

    public TextLabel CarsText { get; }

    public TextLabel StatusText { get; }

    public Button ServiceButton { get; }

    public Toggle SoundToggle { get; }

    public Slider SpeedSlider { get; }

    /// <summary>The screen over an instantiated template; a template that lacks a widget is an error naming its path.</summary>
    public static GarageScreen Attach(SceneObject root) => new(root);

    public void Show(PlayerState state)
    {
        MoneyText.Text = "Money: " + state.Money.ToString("N0", CultureInfo.InvariantCulture);
        CarsText.Text = "Cars serviced: " + state.CarsServiced.ToString(CultureInfo.InvariantCulture);
    }

    // Scripts may not reflect on host types (typeof(T).Name of a widget type fails), so the caller names the kind.
    private static T Widget<T>(SceneObject root, string path, string kind)
        where T : Component
    {
        var found = root.Transform.Find(path);
        var widget = found is null ? null : found.SceneObject.GetComponent<T>();
        return widget ?? throw new InvalidOperationException($"The garage screen template has no {kind} at \"{path}\".");
    }
}
