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
        MoneyText = Widget<TextLabel>(root, "TopBar/Money");
        CarsText = Widget<TextLabel>(root, "TopBar/Cars");
        StatusText = Widget<TextLabel>(root, "Status");
        ServiceButton = Widget<Button>(root, "BottomBar/ServiceButton");
        SoundToggle = Widget<Toggle>(root, "BottomBar/SoundToggle");
        SpeedSlider = Widget<Slider>(root, "BottomBar/SpeedSlider");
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

    private static T Widget<T>(SceneObject root, string path)
        where T : Component
    {
        var found = root.Transform.Find(path);
        var widget = found is null ? null : found.SceneObject.GetComponent<T>();
        return widget ?? throw new InvalidOperationException($"The garage screen template has no {typeof(T).Name} at \"{path}\".");
    }
}
