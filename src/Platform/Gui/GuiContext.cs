using System.Numerics;
using System.Runtime.InteropServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Gui;

/// <summary>
/// The immediate GUI as a <see cref="GuiBehaviour"/> sees it during its pass. Coordinates are GUI pixels: origin at
/// the top-left of the screen, y down. Controls without a rectangle are laid out automatically: top to bottom in the
/// current vertical group (the screen is one), left to right in a horizontal group, sized to their text unless an
/// option says otherwise. A button reports a click in the pass where the primary pointer (or the first touch) is
/// released over it after being pressed over it. Windows are drawn over the main area and take the pointer where
/// they lay last frame. Unbalanced begin/end calls are logged and repaired; nothing here throws.
/// </summary>
public sealed partial class GuiContext
{
    public const float ControlSpacing = 2f;
    public const float ScrollBarSize = 16f;
    public const float MinimumThumb = 10f;
    public const float TitleHeight = 20f;
    public const float WindowPadding = 6f;

    /// <summary>Pixels a scroll view moves per wheel notch.</summary>
    public const float WheelStep = 20f;

    private readonly GuiSystem system;
    private readonly List<Group> groups = [];
    private readonly List<GuiDrawCommand> windowCommands = [];
    private readonly GuiStyle labelStyle = GuiStyle.Label();
    private readonly GuiStyle buttonStyle = GuiStyle.Button();
    private readonly GuiStyle boxStyle = new() { Alignment = TextAlignment.UpperCenter };
    private readonly Dictionary<(string Text, int Size, float Wrap), Vector2> measured = [];
    private List<GuiDrawCommand> mainCommands = [];
    private List<Rect> windowRects = [];
    private IGuiHandler? handler;
    private int nextControl;
    private int windowCounter;
    private int currentWindow = -1;
    private int pointerWindow = -1;
    private bool pressed;
    private bool released;
    private bool held;
    private bool touchHeld;
    private float wheel;

    internal GuiContext(GuiSystem system) => this.system = system;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    /// <summary>The pointer in GUI pixels (top-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A label showing <paramref name="text"/>, laid out automatically.</summary>
    public void Label(string? text, params ReadOnlySpan<GuiOption> options) => Label(text, null, options);

    public void Label(string? text, GuiStyle? style, params ReadOnlySpan<GuiOption> options)
    {
        style ??= labelStyle;
        text ??= string.Empty;
        var fixedWidth = FixedWidth(options);
        var wrap = style.WordWrap && fixedWidth is { } width ? width - style.Padding.Horizontal : (float?)null;
        var size = Measure(text, style, wrap);
        var rect = Allocate(size.X, size.Y, options);
        Emit(GuiDrawKind.Label, rect, text, style, GuiControlState.Normal);
    }

    /// <summary>A label at a fixed rectangle, outside the automatic layout.</summary>
    public void Label(Rect rect, string? text, GuiStyle? style = null) =>
        Emit(GuiDrawKind.Label, Clean(rect), text ?? string.Empty, style ?? labelStyle, GuiControlState.Normal);

    /// <summary>A background box with an optional title, at a fixed rectangle.</summary>
    public void Box(Rect rect, string? text = null, GuiStyle? style = null) =>
        Emit(GuiDrawKind.Box, Clean(rect), text ?? string.Empty, style ?? boxStyle, GuiControlState.Normal);

    /// <summary>A button laid out automatically; true in the pass it is clicked.</summary>
    public bool Button(string? text, params ReadOnlySpan<GuiOption> options) => Button(text, null, options);

    public bool Button(string? text, GuiStyle? style, params ReadOnlySpan<GuiOption> options)
    {
        style ??= buttonStyle;
        text ??= string.Empty;
        var size = Measure(text, style, null);
        return ButtonAt(Allocate(size.X, size.Y, options), text, style);
    }

    /// <summary>A button at a fixed rectangle; true in the pass it is clicked.</summary>
    public bool Button(Rect rect, string? text, GuiStyle? style = null) => ButtonAt(Clean(rect), text ?? string.Empty, style ?? buttonStyle);

    /// <summary>Leaves a gap of <paramref name="pixels"/> in the current group's direction.</summary>
    public void Space(float pixels)
    {
        ref var group = ref Top;
        group.Main += Finite(pixels);
    }

    public void BeginVertical(params ReadOnlySpan<GuiOption> options) => BeginGroup(vertical: true, options);

    public void EndVertical() => EndGroup(vertical: true);

    public void BeginHorizontal(params ReadOnlySpan<GuiOption> options) => BeginGroup(vertical: false, options);

    public void EndHorizontal() => EndGroup(vertical: false);

    internal void BeginFrame(World world, IReadOnlyList<Rect> previousWindows, List<GuiDrawCommand> commands, List<Rect> windows)
    {
        ScreenWidth = Math.Max(0, world.Screen.Width);
        ScreenHeight = Math.Max(0, world.Screen.Height);
        var input = world.Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            PointerPosition = ToGui(touch.Position);
            released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A tap that begins and ends between two frames (a quick touchpad tap, a short mouse click, which the
            // window mirrors as finger 0) shows only its end; it was pressed all the same.
            pressed = touch.Phase == TouchPhase.Began || (touch.Phase == TouchPhase.Ended && !touchHeld);
            held = !released;
            touchHeld = held;
        }
        else
        {
            touchHeld = false;
            PointerPosition = ToGui(input.PointerPosition);
            pressed = input.GetButtonDown(PointerButton.Primary);
            released = input.GetButtonUp(PointerButton.Primary);
            held = input.GetButton(PointerButton.Primary);
        }
        var axis = input.GetAxis(InputState.MouseScrollWheelAxis);
        wheel = input.WheelAxisScale != 0f ? axis / input.WheelAxisScale : axis;
        pointerWindow = -1;
        for (var i = previousWindows.Count - 1; i >= 0; i--)
        {
            if (previousWindows[i].Contains(PointerPosition)) { pointerWindow = i; break; }
        }
        mainCommands = commands;
        windowRects = windows;
        windowCommands.Clear();
        windowCounter = 0;
        currentWindow = -1;
        if (measured.Count > 4096) measured.Clear();
    }

    internal void BeginHandler(IGuiHandler behaviour)
    {
        handler = behaviour;
        nextControl = 0;
        groups.Clear();
        groups.Add(new Group { Kind = GroupKind.Plain, Vertical = true, Width = ScreenWidth });
    }

    internal void EndHandler()
    {
        if (groups.Count > 1)
        {
            Log($"{handler?.GetType().Name}.OnGui left {groups.Count - 1} group(s) open; every Begin needs its End.");
            while (groups.Count > 1) CloseTop();
        }
        handler = null;
    }

    internal void EndFrame()
    {
        mainCommands.AddRange(windowCommands);
        if (released) system.ActiveControl = 0;
    }

    private Vector2 ToGui(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    private ref Group Top => ref CollectionsMarshal.AsSpan(groups)[^1];

    /// <summary>A key for the next control: its handler and its number in the handler's pass (stable while the GUI's shape is).</summary>
    private long NextKey()
    {
        var owner = handler is EngineObject engineObject ? engineObject.InstanceId : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(handler);
        return ((long)owner << 32) | (uint)++nextControl;
    }

    private bool ButtonAt(Rect rect, string text, GuiStyle style)
    {
        var key = NextKey();
        var over = Hit(rect);
        if (pressed && over) system.ActiveControl = key;
        var clicked = released && over && system.ActiveControl == key;
        var state = system.ActiveControl == key && held && !released ? GuiControlState.Active : over ? GuiControlState.Hover : GuiControlState.Normal;
        Emit(GuiDrawKind.Button, rect, text, style, state);
        return clicked;
    }

    /// <summary>The pointer is inside the rectangle, inside the current clip, and over the window (or main area) being drawn.</summary>
    private bool Hit(Rect rect)
    {
        if (currentWindow != pointerWindow || !rect.Contains(PointerPosition)) return false;
        return Top.Clip is not { } clip || clip.Contains(PointerPosition);
    }

    private void Emit(GuiDrawKind kind, Rect rect, string text, GuiStyle style, GuiControlState state)
    {
        var command = new GuiDrawCommand(kind, rect, text, Math.Max(0, style.FontSize), style.TextColor, style.Alignment, style.WordWrap,
            groups.Count > 0 ? Top.Clip : null, state, currentWindow);
        (currentWindow >= 0 ? windowCommands : mainCommands).Add(command);
    }

    /// <summary>Places a control of the given content size in the current group, applying the options.</summary>
    private Rect Allocate(float contentWidth, float contentHeight, ReadOnlySpan<GuiOption> options)
    {
        ref var group = ref Top;
        float? width = null, height = null;
        float minWidth = 0f, minHeight = 0f;
        var expand = false;
        foreach (var option in options)
        {
            var value = Finite(option.Value);
            switch (option.Kind)
            {
                case GuiOptionKind.Width: width = Math.Max(0f, value); break;
                case GuiOptionKind.Height: height = Math.Max(0f, value); break;
                case GuiOptionKind.MinWidth: minWidth = value; break;
                case GuiOptionKind.MinHeight: minHeight = value; break;
                case GuiOptionKind.ExpandWidth: expand = value != 0f; break;
            }
        }
        var w = MathF.Max(width ?? (expand && group.Vertical ? group.Width : contentWidth), minWidth);
        var h = MathF.Max(height ?? contentHeight, minHeight);
        return Place(ref group, w, h);
    }

    private static Rect Place(ref Group group, float width, float height)
    {
        Rect rect;
        if (group.Count > 0) group.Main += ControlSpacing;
        if (group.Vertical)
        {
            rect = new Rect(group.X, group.Y + group.Main, width, height);
            group.Main += height;
            group.Cross = MathF.Max(group.Cross, width);
        }
        else
        {
            rect = new Rect(group.X + group.Main, group.Y, width, height);
            group.Main += width;
            group.Cross = MathF.Max(group.Cross, height);
        }
        group.Count++;
        return rect;
    }

    private void BeginGroup(bool vertical, ReadOnlySpan<GuiOption> options)
    {
        ref var parent = ref Top;
        var spacing = parent.Count > 0 ? ControlSpacing : 0f;
        var x = parent.Vertical ? parent.X : parent.X + parent.Main + spacing;
        var y = parent.Vertical ? parent.Y + parent.Main + spacing : parent.Y;
        var width = FixedWidth(options) ?? (parent.Vertical ? parent.Width : MathF.Max(0f, parent.Width - parent.Main - spacing));
        groups.Add(new Group { Kind = GroupKind.Plain, Vertical = vertical, X = x, Y = y, Width = width, Clip = parent.Clip, FixedWidth = FixedWidth(options) });
    }

    private void EndGroup(bool vertical)
    {
        if (groups.Count <= 1 || Top.Kind != GroupKind.Plain || Top.Vertical != vertical)
        {
            Log($"{(vertical ? "EndVertical" : "EndHorizontal")} without a matching Begin{(vertical ? "Vertical" : "Horizontal")}; ignored.");
            return;
        }
        CloseTop();
    }

    /// <summary>Pops the top group and places its extent in its parent, finishing scroll views and windows on the way.</summary>
    private void CloseTop()
    {
        var group = Top;
        groups.RemoveAt(groups.Count - 1);
        switch (group.Kind)
        {
            case GroupKind.Scroll:
                FinishScroll(group);
                return;
            case GroupKind.Window:
                return;
        }
        var (width, height) = Extent(group);
        ref var parent = ref Top;
        Place(ref parent, group.FixedWidth ?? width, height);
    }

    private static (float Width, float Height) Extent(in Group group) =>
        group.Vertical ? (group.Cross, group.Main) : (group.Main, group.Cross);

    private Vector2 Measure(string text, GuiStyle style, float? wrapWidth)
    {
        var size = Math.Max(0, style.FontSize);
        var wrap = wrapWidth is > 0f ? wrapWidth.Value : 0f;
        if (!measured.TryGetValue((text, size, wrap), out var extent))
        {
            var layout = TextLayout.Build([new TextRun(text, FontStyle.Normal, style.TextColor, size)], TextLabel.DefaultFontMetrics, wrap > 0f ? wrap : null, 1f, size);
            extent = new Vector2(layout.Width, layout.Height);
            measured[(text, size, wrap)] = extent;
        }
        return extent + new Vector2(style.Padding.Horizontal, style.Padding.Vertical);
    }

    private static float? FixedWidth(ReadOnlySpan<GuiOption> options)
    {
        float? width = null;
        foreach (var option in options)
        {
            if (option.Kind == GuiOptionKind.Width) width = Math.Max(0f, Finite(option.Value));
        }
        return width;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static Rect Clean(Rect rect) => new(Finite(rect.X), Finite(rect.Y), Math.Max(0f, Finite(rect.Width)), Math.Max(0f, Finite(rect.Height)));

    private enum GroupKind
    {
        Plain,
        Scroll,
        Window,
    }

    /// <summary>A layout group: where its content starts, how much of it is used, and what it clips to.</summary>
    private struct Group
    {
        public GroupKind Kind;
        public bool Vertical;
        public float X;
        public float Y;
        public float Width;
        public float? FixedWidth;
        public float Main;
        public float Cross;
        public int Count;
        public Rect? Clip;

        // Scroll views and windows.
        public long Key;
        public Rect View;
        public Vector2 Position;
        public bool ShowVertical;
        public bool ShowHorizontal;
    }
}
