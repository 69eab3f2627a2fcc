using System.Numerics;
using System.Runtime.InteropServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>
/// A sorting-root canvas's graphics in draw order with their screen-space hit areas, rebuilt only when the
/// interface changed: the list when objects, graphics or the hierarchy changed; the areas when anything moved, the
/// screen was resized or the camera's projection changed. Walking it never allocates once built.
/// </summary>
internal sealed class CanvasDrawList
{
    private readonly List<Entry> entries = [];
    private readonly List<Graphic> graphics = [];
    private readonly List<Mask> masks = [];
    private readonly List<Behaviour> layoutControllers = [];
    private int layoutKey = -1;
    private int listKey = -1;
    private GeometryKey geometryKey;

    public IReadOnlyList<Graphic> Graphics => graphics;

    public int Count => entries.Count;

    public ReadOnlySpan<Entry> Entries => CollectionsMarshal.AsSpan(entries);

    public void Update(Canvas root, RectTransform rootRect)
    {
        var key = Core.Transform.HierarchyEpoch + UIEpochs.Structure;
        if (key != listKey)
        {
            RebuildList(root, rootRect);
            listKey = key;
        }
        if (key + UIEpochs.Layout != layoutKey)
        {
            RunLayout();
            // Layouts change sizes (layout inputs of their own); what they produced is what counts.
            layoutKey = key + UIEpochs.Layout;
        }
        var top = rootRect.TopRect;
        var camera = root.EventCamera;
        var screen = World.Current.Screen;
        var geometry = new GeometryKey(top, top.SubtreePlacement, key, screen.Width, screen.Height, camera,
            camera?.FieldOfView ?? 0f, camera?.Orthographic ?? false, camera?.OrthographicSize ?? 0f, Canvas.CameraStamp(camera),
            Canvas.AncestorVersions(rootRect));
        if (!geometry.Equals(geometryKey))
        {
            RebuildGeometry(camera);
            // Reading rectangles may have synced anchored positions; what was read is what counts.
            geometryKey = geometry with { Placement = top.SubtreePlacement };
        }
    }

    /// <summary>
    /// Makes room in the lists for every graphic, mask and layout controller under <paramref name="rootRect"/>, shown
    /// or hidden, so that showing hidden ones later does not grow them; returns the number of graphics made room for.
    /// </summary>
    public int Reserve(RectTransform rootRect)
    {
        var (graphicCount, maskCount, controllerCount) = (0, 0, 0);
        CountUnder(rootRect, ref graphicCount, ref maskCount, ref controllerCount);
        entries.EnsureCapacity(graphicCount);
        graphics.EnsureCapacity(graphicCount);
        masks.EnsureCapacity(maskCount);
        layoutControllers.EnsureCapacity(controllerCount);
        return graphicCount;
    }

    private static void CountUnder(Core.Transform node, ref int graphicCount, ref int maskCount, ref int controllerCount)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic:
                    graphicCount++;
                    break;
                case RectMask:
                    maskCount++;
                    break;
                case ContentSizeFitter or LayoutGroup:
                    controllerCount++;
                    break;
            }
        }
        for (var i = 0; i < node.ChildCount; i++) CountUnder(node.GetChild(i), ref graphicCount, ref maskCount, ref controllerCount);
    }

    private void RebuildList(Canvas root, RectTransform rootRect)
    {
        foreach (var graphic in graphics) graphic.DrawIndex = -1;
        entries.Clear();
        graphics.Clear();
        masks.Clear();
        layoutControllers.Clear();
        Collect(rootRect, root, -1, isRoot: true);
    }

    /// <summary>Applies the layout controllers in hierarchy order, parents first: every horizontal placement, then every vertical one.</summary>
    private void RunLayout()
    {
        for (var axis = 0; axis < 2; axis++)
        {
            foreach (var controller in layoutControllers)
            {
                if (!controller.IsActiveAndEnabled) continue;
                if (controller is ContentSizeFitter fitter) fitter.SetLayout(axis);
                else ((LayoutGroup)controller).SetLayout(axis);
            }
        }
    }

    private void Collect(Core.Transform node, Canvas nearest, int mask, bool isRoot)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy) return;
        if (!isRoot && sceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } nested)
        {
            if (nested.OverrideSorting) return;
            nearest = nested;
        }
        if (node is RectTransform rect)
        {
            if (sceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
            {
                masks.Add(new Mask { Rect = rect, Parent = mask });
                mask = masks.Count - 1;
            }
            LayoutRebuilder.CollectControllers(sceneObject, layoutControllers);
            if (sceneObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic)
            {
                graphic.DrawIndex = entries.Count;
                graphic.DrawCanvas = nearest;
                graphics.Add(graphic);
                entries.Add(new Entry { Graphic = graphic, Canvas = nearest, Mask = mask });
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), nearest, mask, isRoot: false);
    }

    private static int geometryPass;

    /// <summary>True while hit areas are being worked out; the root placement was applied just before, so rectangles skip re-checking it.</summary>
    internal static bool InGeometryPass { get; private set; }

    private void RebuildGeometry(Camera? camera)
    {
        geometryPass++;
        InGeometryPass = true;
        try
        {
            RebuildGeometryCore(camera);
        }
        finally
        {
            InGeometryPass = false;
        }
    }

    private void RebuildGeometryCore(Camera? camera)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        var maskSpan = CollectionsMarshal.AsSpan(masks);
        for (var i = 0; i < maskSpan.Length; i++)
        {
            ref var mask = ref maskSpan[i];
            Project(mask.Rect, camera, quad, out _);
            var clip = Bounds(quad);
            mask.Clip = mask.Parent >= 0 ? clip.Intersect(maskSpan[mask.Parent].Clip) : clip;
        }
        var span = CollectionsMarshal.AsSpan(entries);
        for (var i = 0; i < span.Length; i++)
        {
            ref var entry = ref span[i];
            var rect = entry.Graphic.RectTransform!;
            Project(rect, camera, quad, out var inFront);
            entry.C0 = quad[0];
            entry.C1 = quad[1];
            entry.C2 = quad[2];
            entry.C3 = quad[3];
            var bounds = Bounds(quad);
            entry.Bounds = bounds;
            entry.AxisAligned = quad[0].X == quad[1].X && quad[2].X == quad[3].X && quad[0].Y == quad[3].Y && quad[1].Y == quad[2].Y;
            entry.Visible = inFront && bounds.Width > 0f && bounds.Height > 0f;
            entry.Clip = entry.Mask >= 0 ? maskSpan[entry.Mask].Clip : default;
            entry.Graphic.ScreenBounds = bounds;
            entry.Graphic.ClipRect = entry.Mask >= 0 ? entry.Clip : null;
        }
    }

    private static void Project(RectTransform rect, Camera? camera, Span<Vector2> quad, out bool inFront)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetLocalCorners(corners);
        var matrix = WorldMatrix(rect);
        for (var c = 0; c < 4; c++) corners[c] = Vector3.Transform(corners[c], matrix);
        inFront = true;
        for (var c = 0; c < 4; c++)
        {
            if (camera is null)
            {
                quad[c] = new Vector2(corners[c].X, corners[c].Y);
                continue;
            }
            var screen = camera.WorldToScreenPoint(corners[c]);
            if (screen.Z <= 0f) inFront = false;
            quad[c] = new Vector2(screen.X, screen.Y);
        }
    }

    /// <summary>Local-to-world matrix of a transform, worked out once per geometry pass for each rectangle transform (parents are shared).</summary>
    private static Matrix4x4 WorldMatrix(Core.Transform transform)
    {
        if (transform is RectTransform { } cached && cached.GeometryPass == geometryPass) return cached.GeometryMatrix;
        // Scale, then rotate, then translate (row vectors): the rotation's rows scaled, the translation in the last row.
        var local = Matrix4x4.CreateFromQuaternion(transform.LocalRotation);
        var scale = transform.LocalScale;
        local.M11 *= scale.X; local.M12 *= scale.X; local.M13 *= scale.X;
        local.M21 *= scale.Y; local.M22 *= scale.Y; local.M23 *= scale.Y;
        local.M31 *= scale.Z; local.M32 *= scale.Z; local.M33 *= scale.Z;
        local.Translation = transform.LocalPosition;
        var world = transform.Parent is { } parent ? local * WorldMatrix(parent) : local;
        if (transform is RectTransform rect)
        {
            rect.GeometryMatrix = world;
            rect.GeometryPass = geometryPass;
        }
        return world;
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> quad)
    {
        var min = Vector2.Min(Vector2.Min(quad[0], quad[1]), Vector2.Min(quad[2], quad[3]));
        var max = Vector2.Max(Vector2.Max(quad[0], quad[1]), Vector2.Max(quad[2], quad[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>One graphic with its screen quad (bottom-left, top-left, top-right, bottom-right) and bounds.</summary>
    internal struct Entry
    {
        public Graphic Graphic;
        public Canvas Canvas;
        public int Mask;
        public Rect Bounds;
        public Rect Clip;
        public Vector2 C0, C1, C2, C3;
        public bool AxisAligned;
        public bool Visible;

        /// <summary>Inside the quad (edges included) and inside every clipping mask above it.</summary>
        public readonly bool Contains(Vector2 point)
        {
            if (!Visible || point.X < Bounds.X || point.Y < Bounds.Y || point.X > Bounds.X + Bounds.Width || point.Y > Bounds.Y + Bounds.Height) return false;
            if (Mask >= 0 && !Clip.Contains(point)) return false;
            if (AxisAligned) return true;
            var a = Cross(C0, C1, point);
            var b = Cross(C1, C2, point);
            var c = Cross(C2, C3, point);
            var d = Cross(C3, C0, point);
            return (a >= 0f && b >= 0f && c >= 0f && d >= 0f) || (a <= 0f && b <= 0f && c <= 0f && d <= 0f);
        }

        private static float Cross(Vector2 from, Vector2 to, Vector2 point) =>
            (to.X - from.X) * (point.Y - from.Y) - (to.Y - from.Y) * (point.X - from.X);
    }

    private struct Mask
    {
        public RectTransform Rect;
        public int Parent;
        public Rect Clip;
    }

    private readonly record struct GeometryKey(RectTransform Top, int Placement, int Structure, int ScreenWidth, int ScreenHeight, Camera? Camera,
        float FieldOfView, bool Orthographic, float OrthographicSize, int CameraVersion, int Ancestors);
}
