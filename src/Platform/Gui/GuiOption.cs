namespace Tidewharf.Platform.Gui;

/// <summary>A size hint for an automatically laid-out control: a fixed or minimum width or height, or stretching to the width of the group.</summary>
public readonly record struct GuiOption(GuiOptionKind Kind, float Value)
{
    public static GuiOption Width(float pixels) => new(GuiOptionKind.Width, pixels);

    public static GuiOption Height(float pixels) => new(GuiOptionKind.Height, pixels);

    public static GuiOption MinWidth(float pixels) => new(GuiOptionKind.MinWidth, pixels);

    public static GuiOption MinHeight(float pixels) => new(GuiOptionKind.MinHeight, pixels);

    public static GuiOption ExpandWidth(bool expand = true) => new(GuiOptionKind.ExpandWidth, expand ? 1f : 0f);

}
