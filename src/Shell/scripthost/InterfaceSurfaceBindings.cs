/*
 * Declares which interface and camera members a script may use, by adding rows to the registry it
 * is given. Each row starts with For on a host type and chains the permitted members: Properties,
 * Getters for read-only access, Method with its parameter types, and Constructor. Loading refuses
 * a script that uses host members outside the bound surface, so removing a row here can stop an
 * existing script from loading.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The interface and camera part of the bound host surface: widget state and events with their listeners, interface
/// layout, the event system's ray casts, the main camera and the named colours. Members a script may read only are
/// bound as getters.
/// </summary>
internal static class InterfaceSurfaceBindings
{
    /// <summary>
    /// The compiler checks the names, since they come from nameof, but it does not compare the
    /// parameter type lists with the real signatures. After changing a host method's parameters,
    /// update its row by hand.
    /// </summary>
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(Graphic)).Properties(nameof(Graphic.Color), nameof(Graphic.RaycastTarget)).Getters(nameof(Graphic.RectTransform));
        bindings.For(typeof(Image)).Properties(nameof(Image.Sprite), nameof(Image.OverrideSprite), nameof(Image.FillAmount));
        bindings.For(typeof(TextLabel)).Properties(nameof(TextLabel.Text)).Getters(nameof(TextLabel.PreferredHeight));
        // The event is only readable: a script gets the event object and adds listeners to it, but
        // cannot put another in its place.
        bindings.For(typeof(Button)).Getters(nameof(Button.OnClick));
        bindings.For(typeof(Slider)).Properties(nameof(Slider.Value)).Getters(nameof(Slider.OnValueChanged));
        bindings.For(typeof(Toggle)).Properties(nameof(Toggle.IsOn)).Getters(nameof(Toggle.OnValueChanged));
        bindings.For(typeof(TextInput)).Properties(nameof(TextInput.Text)).Getters(nameof(TextInput.OnValueChanged));
        bindings.For(typeof(ScrollView))
            .Properties(nameof(ScrollView.Viewport), nameof(ScrollView.Content), nameof(ScrollView.Horizontal), nameof(ScrollView.Vertical),
                nameof(ScrollView.VerticalNormalizedPosition))
            .Getters(nameof(ScrollView.OnValueChanged));
        bindings.For(typeof(UIEvent))
            .Method(nameof(UIEvent.AddListener), typeof(Action))
            .Method(nameof(UIEvent.RemoveAllListeners));
        // Binds one closed event type per argument: float gives UIEvent<float> with
        // AddListener(Action<float>). All four argument types also have an action shape and a
        // same-type converter in RegistDelegate, so a new one belongs in both places.
        foreach (var argument in new[] { typeof(float), typeof(string), typeof(Vector2), typeof(bool) })
        {
            var eventType = typeof(UIEvent<>).MakeGenericType(argument);
            // The int is only there to make the nameof expression valid; it yields the bare text
            // "AddListener", and no UIEvent<int> is bound.
            bindings.For(eventType)
                .Method(nameof(UIEvent<int>.AddListener), typeof(Action<>).MakeGenericType(argument))
                .Method(nameof(UIEvent<int>.RemoveAllListeners));
        }

        bindings.For(typeof(RectTransform))
            .Properties(nameof(RectTransform.AnchoredPosition), nameof(RectTransform.SizeDelta))
            .Getters(nameof(RectTransform.Rect))
            .Method(nameof(RectTransform.GetWorldCorners), typeof(Vector3[]));
        bindings.For(typeof(Rect)).Getters(nameof(Rect.Width), nameof(Rect.Height));
        // MakeByRefType describes a parameter passed by reference, which reflection treats as a
        // different type from plain Vector2.
        bindings.For(typeof(ScreenConversions))
            .Method(nameof(ScreenConversions.WorldToScreenPoint), typeof(Camera), typeof(Vector3))
            .Method(nameof(ScreenConversions.ScreenPointToLocalPointInRectangle), typeof(RectTransform), typeof(Vector2), typeof(Camera), typeof(Vector2).MakeByRefType());
        bindings.For(typeof(HorizontalOrVerticalLayoutGroup)).Properties(nameof(HorizontalOrVerticalLayoutGroup.Spacing));
        bindings.For(typeof(GridLayoutGroup)).Properties(nameof(GridLayoutGroup.Spacing));
        bindings.For(typeof(LayoutRebuilder)).Method(nameof(LayoutRebuilder.ForceRebuildLayoutImmediate), typeof(RectTransform));
        bindings.For(typeof(Canvas)).Properties(nameof(Canvas.WorldCamera));
        // A script's ray cast uses this row and the next: read Current, construct a
        // PointerEventData from it, set Position, then pass that and a result list to RaycastAll.
        bindings.For(typeof(EventSystem))
            .Getters(nameof(EventSystem.Current))
            .Method(nameof(EventSystem.RaycastAll), typeof(PointerEventData), typeof(List<RaycastResult>));
        bindings.For(typeof(PointerEventData)).Constructor(typeof(EventSystem)).Properties(nameof(PointerEventData.Position));

        bindings.For(typeof(Camera))
            .Getters(nameof(Camera.Main))
            .Properties(nameof(Camera.FieldOfView))
            .Method(nameof(Camera.ScreenPointToRay), typeof(Vector3));
        // A is read-only and no constructor is bound here, so these rows offer a script the named
        // colours and whatever TryParseHtml yields from a text.
        bindings.For(typeof(Color))
            .Getters(nameof(Color.White), nameof(Color.Black), nameof(Color.Red), nameof(Color.Green), nameof(Color.Yellow), nameof(Color.Grey), nameof(Color.A))
            .Method(nameof(Color.TryParseHtml), typeof(string), typeof(Color).MakeByRefType());
    }
}
