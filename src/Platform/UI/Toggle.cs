using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>An on/off widget: a tap flips <see cref="IsOn"/>. Its <see cref="Checkmark"/> graphic is enabled exactly while on.</summary>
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

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Button != PointerButton.Primary) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark) mark.Enabled = isOn;
    }
}
