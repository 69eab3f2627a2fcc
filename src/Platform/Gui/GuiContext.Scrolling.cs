/*
 * Lays out scroll views for the immediate GUI across two passes: a view is sized from the content
 * extent measured in the previous pass, and this pass's extent is stored for the next.
 * BeginScrollView settles the bars and position, then pushes a scroll group whose origin is
 * shifted by that position. Content laid out afterwards lands in that group until it is closed.
 * FinishScroll then measures it and draws the bars from the values kept in the group. The caller
 * holds the scroll position between passes, while the system holds content size and drag state
 * under the view's key.
 */
using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Gui;

public sealed partial class GuiContext
{
    /// <summary>
    /// Starts a scroll view at <paramref name="scrollPosition"/> (pixels scrolled right and down); its content is what
    /// is laid out until <see cref="EndScrollView"/>, top to bottom. The wheel over it and dragging a bar's thumb scroll
    /// it, within its content (whose size is known from the last pass). A bar shows when asked to always show, or
    /// when the content does not fit. Returns the scroll position to keep for the next pass.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params ReadOnlySpan<GuiOption> options)
    {
        var key = NextKey();
        // Content size and grab offset survive between passes only while the view gets the same
        // key.
        if (!system.Scrolls.TryGetValue(key, out var state)) system.Scrolls[key] = state = new GuiScrollState();
        float? width = null, height = null;
        // A repeated option overrides the earlier one, and negative sizes become 0.
        foreach (var option in options)
        {
            if (option.Kind == GuiOptionKind.Width) width = Math.Max(0f, Finite(option.Value));
            if (option.Kind == GuiOptionKind.Height) height = Math.Max(0f, Finite(option.Value));
        }
        var content = state.ContentSize;
        // Finish with this reference before groups.Add below, since adding can move the storage it
        // points into.
        ref var parent = ref Top;
        var viewWidth = width ?? (parent.Vertical ? parent.Width : content.X + ScrollBarSize);
        var viewHeight = height ?? content.Y + (alwaysShowHorizontal ? ScrollBarSize : 0f);
        var showVertical = alwaysShowVertical || content.Y > viewHeight - (alwaysShowHorizontal ? ScrollBarSize : 0f);
        var innerWidth = Math.Max(0f, viewWidth - (showVertical ? ScrollBarSize : 0f));
        var showHorizontal = alwaysShowHorizontal || content.X > innerWidth;
        var innerHeight = Math.Max(0f, viewHeight - (showHorizontal ? ScrollBarSize : 0f));
        // The horizontal bar takes height and can make content overflow that fitted before. With a
        // 10-pixel bar, a 200x100 view and 250x95 content, 95 fits in 100 but not in the remaining
        // 90. The horizontal bar is already showing whenever this happens, so no further check is
        // needed.
        if (!showVertical && content.Y > innerHeight)
        {
            showVertical = true;
            innerWidth = Math.Max(0f, viewWidth - ScrollBarSize);
        }
        var view = Place(ref parent, viewWidth, viewHeight);
        var max = new Vector2(Math.Max(0f, content.X - innerWidth), Math.Max(0f, content.Y - innerHeight));
        var position = new Vector2(Finite(scrollPosition.X), Finite(scrollPosition.Y));

        if (wheel != 0f && Hit(view))
        {
            // The wheel moves sideways only when width alone overflows; with no overflow at all,
            // the clamp below cancels the step.
            if (max.Y > 0f || !(max.X > 0f)) position.Y -= wheel * WheelStep;
            else position.X -= wheel * WheelStep;
        }
        if (showVertical)
        {
            var track = new Rect(view.X + innerWidth, view.Y, ScrollBarSize, innerHeight);
            position.Y = DragThumb(key, state, vertical: true, track, innerHeight, content.Y, max.Y, position.Y);
        }
        if (showHorizontal)
        {
            var track = new Rect(view.X, view.Y + innerHeight, innerWidth, ScrollBarSize);
            position.X = DragThumb(key, state, vertical: false, track, innerWidth, content.X, max.X, position.X);
        }
        // Wheel steps, drags past the track's end and a caller's position left over from longer
        // content are all brought into range here.
        position = Vector2.Clamp(position, Vector2.Zero, max);

        var visible = new Rect(view.X, view.Y, innerWidth, innerHeight);
        // Intersecting with the outer clip keeps a nested view from showing outside its parent.
        var clip = parent.Clip is { } outer ? outer.Intersect(visible) : visible;
        groups.Add(new Group
        {
            Kind = GroupKind.Scroll,
            Vertical = true,
            X = view.X - position.X,
            Y = view.Y - position.Y,
            Width = innerWidth,
            Clip = clip,
            Key = key,
            View = view,
            Position = position,
            ShowVertical = showVertical,
            ShowHorizontal = showHorizontal,
        });
        return position;
    }

    public void EndScrollView()
    {
        // The bottom group is never closed here, and a different group still open on top leaves
        // the scroll view open too.
        if (groups.Count <= 1 || Top.Kind != GroupKind.Scroll)
        {
            Log("EndScrollView without a matching BeginScrollView; ignored.");
            return;
        }
        CloseTop();
    }

    /// <summary>
    /// Returns the position unchanged unless this bar is being dragged; the result may be out of
    /// range, so the caller clamps it.
    /// </summary>
    private float DragThumb(long key, GuiScrollState state, bool vertical, Rect track, float inner, float content, float max, float position)
    {
        var length = ThumbLength(inner, content);
        var start = (vertical ? track.Y : track.X) + (inner - length) * (max > 0f ? Scalar.Clamp01(position / max) : 0f);
        var pointer = vertical ? PointerPosition.Y : PointerPosition.X;
        if (pressed && Hit(track))
        {
            // Both bars share the view's key, so GrabbedVertical records which one was taken.
            system.ActiveControl = key;
            state.GrabbedVertical = vertical;
            // Grabbing the thumb keeps the pointer where it took hold; a press elsewhere on the track centres the thumb on it.
            state.GrabOffset = pointer >= start && pointer <= start + length ? pointer - start : length * 0.5f;
        }
        // The release pass still counts, so the last pointer movement is applied. A thumb filling
        // its track has no travel, and stopping here avoids dividing by zero.
        if (system.ActiveControl != key || state.GrabbedVertical != vertical || !(held || released) || inner <= length) return position;
        var origin = vertical ? track.Y : track.X;
        // Inverts the start formula above: with inner 100, thumb 25 and max 300, a thumb 37.5
        // along its 75 of travel gives 150.
        return (pointer - state.GrabOffset - origin) / (inner - length) * max;
    }

    /// <summary>
    /// Must run after the content is laid out, because Extent measures the group.
    /// </summary>
    private void FinishScroll(in Group group)
    {
        var (width, height) = Extent(group);
        if (system.Scrolls.TryGetValue(group.Key, out var state)) state.ContentSize = new Vector2(width, height);
        var view = group.View;
        var innerWidth = Math.Max(0f, view.Width - (group.ShowVertical ? ScrollBarSize : 0f));
        var innerHeight = Math.Max(0f, view.Height - (group.ShowHorizontal ? ScrollBarSize : 0f));
        if (group.ShowVertical)
        {
            var track = new Rect(view.X + innerWidth, view.Y, ScrollBarSize, innerHeight);
            var length = ThumbLength(innerHeight, height);
            var max = Math.Max(0f, height - innerHeight);
            // Position was clamped against the previous content size, so the ratio is limited
            // again in case the content has just shrunk.
            var y = track.Y + (innerHeight - length) * (max > 0f ? Scalar.Clamp01(group.Position.Y / max) : 0f);
            EmitBar(track, new Rect(track.X, y, ScrollBarSize, length), group.Key);
        }
        if (group.ShowHorizontal)
        {
            var track = new Rect(view.X, view.Y + innerHeight, innerWidth, ScrollBarSize);
            var length = ThumbLength(innerWidth, width);
            var max = Math.Max(0f, width - innerWidth);
            var x = track.X + (innerWidth - length) * (max > 0f ? Scalar.Clamp01(group.Position.X / max) : 0f);
            EmitBar(track, new Rect(x, track.Y, length, ScrollBarSize), group.Key);
        }
    }

    private void EmitBar(Rect track, Rect thumb, long key)
    {
        Emit(GuiDrawKind.ScrollTrack, track, string.Empty, boxStyle, GuiControlState.Normal);
        // A held drag keeps the active look even when the pointer leaves the thumb.
        var state = system.ActiveControl == key && held ? GuiControlState.Active : Hit(thumb) ? GuiControlState.Hover : GuiControlState.Normal;
        Emit(GuiDrawKind.ScrollThumb, thumb, string.Empty, boxStyle, state);
    }

    /// <summary>
    /// The thumb covers the visible share of the content: inner 100 and content 400 give 25, unless
    /// MinimumThumb is larger. It never exceeds the track, and fills it when everything fits.
    /// </summary>
    private static float ThumbLength(float inner, float content) =>
        content <= inner || content <= 0f ? inner : Math.Min(inner, Math.Max(MinimumThumb, inner * inner / content));
}
