using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Finds the graphics of the canvas on its scene object under a pointer. Goes on the canvas's object; each canvas
/// that should take pointers has one. Hits are raycast targets whose screen area holds the point, inside any
/// clipping mask, in front of the camera, and accepted by their raycast filters; they are appended topmost first.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private static readonly List<GraphicRaycaster> Live = [];

    /// <summary>Every enabled raycaster, in the order they were enabled.</summary>
    public static IReadOnlyList<GraphicRaycaster> All => Live;

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera this raycaster's canvas is seen through; null for an overlay canvas.</summary>
    public Camera? EventCamera => Canvas?.EventCamera;

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);

    /// <summary>Appends this canvas's hits at the pointer's position to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        canvas.UpdateNow();
        var camera = canvas.EventCamera;
        var sortingOrder = canvas.EffectiveSortingOrder;
        var point = eventData.Position;
        var entries = canvas.SortingRoot.DrawList.Entries;
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            ref readonly var entry = ref entries[i];
            if (!ReferenceEquals(entry.Canvas, canvas) || !entry.Contains(point)) continue;
            var graphic = entry.Graphic;
            if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled || !graphic.Raycast(point, camera)) continue;
            results.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Graphic = graphic,
                Module = this,
                Distance = camera is null ? 0f : DistanceAlongView(camera, graphic),
                Depth = i,
                SortingOrder = sortingOrder,
                Index = results.Count,
                ScreenPosition = point,
            });
        }
    }

    /// <summary>Orders raycasters topmost first: overlays over camera canvases, then higher sorting order, then the
    /// deeper camera, then the nearer plane; ties go to the canvas enabled later.</summary>
    internal static int CompareTopmostFirst(GraphicRaycaster a, GraphicRaycaster b)
    {
        var canvasA = a.Canvas;
        var canvasB = b.Canvas;
        if (canvasA is null || canvasB is null) return (canvasA is null).CompareTo(canvasB is null);
        var cameraA = canvasA.EventCamera;
        var cameraB = canvasB.EventCamera;
        var byOverlay = (cameraA is null).CompareTo(cameraB is null);
        if (byOverlay != 0) return -byOverlay;
        var byOrder = canvasB.EffectiveSortingOrder.CompareTo(canvasA.EffectiveSortingOrder);
        if (byOrder != 0) return byOrder;
        if (cameraA is not null && cameraB is not null)
        {
            var byDepth = cameraB.Depth.CompareTo(cameraA.Depth);
            if (byDepth != 0) return byDepth;
            var byPlane = canvasA.RootCanvas.PlaneDistance.CompareTo(canvasB.RootCanvas.PlaneDistance);
            if (byPlane != 0) return byPlane;
        }
        return Live.IndexOf(b).CompareTo(Live.IndexOf(a));
    }

    private static float DistanceAlongView(Camera camera, Graphic graphic)
    {
        var center = graphic.Transform.Position;
        return Vector3.Dot(center - camera.Transform.Position, camera.Transform.Forward);
    }
}
