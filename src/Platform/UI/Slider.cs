using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along its track
/// (the parent of the handle or fill, or the slider's own rectangle). The fill rectangle is anchored to cover the
/// value's part of the track and the handle sits at the value. Reversed limits are taken in order; a value that is not
/// a number counts as the lower limit.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    /// <summary>Runs with the new value whenever it changes, by the pointer or by code.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = Finite(value, 0f); Set(this.value, notify: true); } }

    public float MaxValue { get => maxValue; set { maxValue = Finite(value, 1f); Set(this.value, notify: true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public RectTransform? FillRect { get => IsAlive(fillRect) ? fillRect : null; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => IsAlive(handleRect) ? handleRect : null; set { handleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => Low == High ? 0f : (value - Low) / (High - Low);
        set => Value = Scalar.LerpUnclamped(Low, High, Scalar.Clamp01(Finite(value, 0f)));
    }

    private float Low => MathF.Min(minValue, maxValue);

    private float High => MathF.Max(minValue, maxValue);

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.Button == PointerButton.Primary) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.Button == PointerButton.Primary) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var track = (HandleRect?.Parent ?? FillRect?.Parent ?? Transform) as RectTransform;
        if (track is null) return;
        var camera = GetComponentInParent<Canvas>()?.EventCamera;
        if (!ScreenConversions.ScreenPointToLocalPointInRectangle(track, eventData.Position, camera, out var local)) return;
        var rect = track.Rect;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var length = vertical ? rect.Height : rect.Width;
        if (length <= 0f) return;
        var t = Scalar.Clamp01(vertical ? (local.Y - rect.YMin) / length : (local.X - rect.XMin) / length);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = Math.Clamp(Finite(newValue, Low), Low, High);
        if (wholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == value) { UpdateVisuals(); return; }
        value = clamped;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var (fillMin, fillMax, handle) = direction switch
        {
            SliderDirection.RightToLeft => (new Vector2(1f - t, 0f), Vector2.One, new Vector2(1f - t, 0f)),
            SliderDirection.BottomToTop => (Vector2.Zero, new Vector2(1f, t), new Vector2(0f, t)),
            SliderDirection.TopToBottom => (new Vector2(0f, 1f - t), Vector2.One, new Vector2(0f, 1f - t)),
            _ => (Vector2.Zero, new Vector2(t, 1f), new Vector2(t, 0f)),
        };
        if (FillRect is { } fill)
        {
            fill.AnchorMin = fillMin;
            fill.AnchorMax = fillMax;
        }
        if (HandleRect is { } knob)
        {
            var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
            knob.AnchorMin = handle;
            knob.AnchorMax = vertical ? handle with { X = 1f } : handle with { Y = 1f };
        }
    }

    private static float Finite(float number, float fallback) => float.IsFinite(number) ? number : fallback;
}
