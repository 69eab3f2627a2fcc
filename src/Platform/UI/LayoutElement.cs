using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Overrides the sizes an object asks for in a layout: every value of 0 or more wins over what its other components
/// (text, image, group) ask for; −1 leaves theirs. <see cref="IgnoreLayout"/> takes the object out of its parent's layout.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool ignoreLayout;
    private float minWidth = -1f, preferredWidth = -1f, flexibleWidth = -1f;
    private float minHeight = -1f, preferredHeight = -1f, flexibleHeight = -1f;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }

    public float MinWidth { get => minWidth; set => Set(ref minWidth, Clean(value)); }

    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, Clean(value)); }

    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, Clean(value)); }

    public float MinHeight { get => minHeight; set => Set(ref minHeight, Clean(value)); }

    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, Clean(value)); }

    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, Clean(value)); }

    public override void OnEnable() => UIEpochs.StructureChanged();

    public override void OnDisable() => UIEpochs.StructureChanged();

    private static float Clean(float value) => float.IsFinite(value) && value >= 0f ? value : -1f;

    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIEpochs.LayoutChanged();
    }
}
