namespace Tidewharf.Platform.UI;

/// <summary>
/// Sizes a component asks for in a layout, in canvas units: a minimum, a preferred size, and a flexible weight for
/// sharing space left over (0 = none). A negative value means "no opinion". Layout groups and fitters read these.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}
