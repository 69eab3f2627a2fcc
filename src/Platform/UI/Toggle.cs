using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>
/// An on/off widget: a tap flips <see cref="IsOn"/>. Its <see cref="Checkmark"/> graphic is enabled exactly while on:
/// every set applies it, also one that does not change the state, and so does the creation step, because a document
/// sets the checkmark's own enabled flag after the toggle's fields.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    /// <summary>Runs with the new state whenever it changes, by a tap or by code.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => IsAlive(checkmark) ? checkmark : null;
        set { checkmark = value; ShowCheckmark(); }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override void OnCreate() => ShowCheckmark();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Button != PointerButton.Primary) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        var changed = isOn != value;
        isOn = value;
        ShowCheckmark();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark) mark.Enabled = isOn;
    }
}
