using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Base of the widgets a player presses. Tracks hover and press from the event system and tints its target graphic
/// (by default the graphic on its own object) with the colour of its state. A widget that is not interactable reacts
/// to nothing and shows its disabled tint; a disabled widget component reacts to nothing and leaves its graphic untinted.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? targetGraphic;
    private bool targetSet;
    private bool hovered;
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressed = false;
            UpdateTint();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; UpdateTint(); }
    }

    /// <summary>The graphic tinted by the state; the graphic on this object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? (IsAlive(targetGraphic) ? targetGraphic : null) : GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            targetSet = true;
            UpdateTint();
        }
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable, and active and enabled.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    public override void OnEnable() => UpdateTint();

    public override void OnDisable()
    {
        hovered = false;
        pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Button != PointerButton.Primary) return;
        pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        pressed = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateTint();
    }

    private void UpdateTint()
    {
        if (IsDestroyed || TargetGraphic is not { } graphic) return;
        // A disabled component shows the graphic untinted (as if the widget were not there), like a plain image.
        graphic.TintColor = IsActiveAndEnabled ? colors.For(CurrentState) : Mathematics.Color.White;
    }
}
