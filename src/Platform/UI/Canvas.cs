using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// The root of an interface: the graphics below it are drawn (and hit) in hierarchy order, later siblings on top.
/// A root canvas in a screen-space mode drives its own rectangle transform: its size is the screen size divided by
/// the scale factor and its local units map to screen pixels (overlay) or to its camera's view (camera mode). A
/// canvas below another canvas joins its draw list unless it overrides the sorting. Needs a <see cref="RectTransform"/>
/// (create its object with <c>SceneObject.CreateWith&lt;RectTransform&gt;</c>); without one it stays inert and says so.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Live = [];
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private CanvasRenderMode renderMode;
    private Camera? worldCamera;
    private float planeDistance = 100f;
    private int sortingOrder;
    private bool overrideSorting;
    private CanvasScaleMode scaleMode;
    private float scaleFactor = 1f;
    private Vector2 referenceResolution = new(800f, 600f);
    private float matchWidthOrHeight;
    private bool applying;
    private RootKey appliedKey;
    private int rootCheckedEpoch = -1;
    private bool isRoot;
    private int mainCameraFrame = -1;
    private Camera? mainCamera;

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => Live;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; Changed(); }
    }

    public Camera? WorldCamera
    {
        get => IsAlive(worldCamera) ? worldCamera : null;
        set { worldCamera = value; Changed(); }
    }

    /// <summary>Distance in front of the camera in camera mode, in world units.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set { planeDistance = float.IsFinite(value) && value > 0f ? value : 100f; Changed(); }
    }

    /// <summary>Canvases with a higher order are drawn over lower ones (and hit first).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; Changed(); }
    }

    /// <summary>A nested canvas with this set keeps its own draw list and sorting order instead of joining its parent's.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set { overrideSorting = value; Changed(); }
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set { scaleMode = value; Changed(); }
    }

    /// <summary>Screen pixels per canvas unit. Setting it applies in <see cref="CanvasScaleMode.ConstantPixelSize"/>; reading gives the factor in use.</summary>
    public float ScaleFactor
    {
        get => ComputeScaleFactor();
        set { scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f; Changed(); }
    }

    /// <summary>The screen size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; Changed(); }
    }

    /// <summary>0 scales with the screen width, 1 with the height, between blends them (clamped to 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Changed(); }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (rootCheckedEpoch != Core.Transform.HierarchyEpoch + UIEpochs.Structure)
            {
                rootCheckedEpoch = Core.Transform.HierarchyEpoch + UIEpochs.Structure;
                isRoot = FindParentCanvas() is null;
            }
            return isRoot;
        }
    }

    /// <summary>The top-most canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var node = this;
            while (node.FindParentCanvas() is { } parent) node = parent;
            return node;
        }
    }

    /// <summary>The canvas whose draw list holds this canvas's graphics: itself when it is a root or overrides sorting.</summary>
    internal Canvas SortingRoot
    {
        get
        {
            var node = this;
            while (!node.overrideSorting && node.FindParentCanvas() is { } parent) node = parent;
            return node;
        }
    }

    /// <summary>The sorting order in effect: a nested canvas that does not override sorting uses its root's.</summary>
    public int EffectiveSortingOrder => SortingRoot.sortingOrder;

    /// <summary>The camera that sees this canvas: none for an overlay (or a camera-mode canvas without a camera); for a
    /// world-space canvas its world camera, else the main camera (looked up once per frame).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = SortingRoot.RootCanvas;
            return root.renderMode switch
            {
                CanvasRenderMode.ScreenSpaceOverlay => null,
                CanvasRenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera ?? root.MainCameraThisFrame(),
            };
        }
    }

    /// <summary>The graphics of the draw list this canvas belongs to (its own, or its sorting root's), in draw order, first drawn first.</summary>
    public IReadOnlyList<Graphic> Graphics
    {
        get
        {
            UpdateNow();
            return SortingRoot.DrawList.Graphics;
        }
    }

    internal CanvasDrawList DrawList { get; } = new();

    /// <summary>Brings every enabled canvas up to date: root placement, layout, draw lists and hit areas. Runs every frame in
    /// the rendering stage and before the event system routes pointers; call it to see the effect of changes at once.</summary>
    public static void UpdateCanvases()
    {
        for (var i = 0; i < Live.Count; i++)
        {
            var canvas = Live[i];
            if (canvas.IsAlive() && ReferenceEquals(canvas.SortingRoot, canvas)) canvas.UpdateNow();
        }
    }

    public override void OnCreate()
    {
        if (RectTransform is null)
            Log.Error($"Canvas on \"{Name}\" needs a RectTransform; create its object with SceneObject.CreateWith<RectTransform>. It stays inert.");
    }

    public override void OnEnable()
    {
        if (RectTransform is { } rect) rect.DrivingCanvas = this;
        if (!Live.Contains(this)) Live.Add(this);
        CanvasUpdater.EnsureFor(World.Current);
        Changed();
    }

    public override void OnDisable()
    {
        if (RectTransform is { } rect && ReferenceEquals(rect.DrivingCanvas, this)) rect.DrivingCanvas = null;
        Live.Remove(this);
        Changed();
    }

    /// <summary>
    /// Makes room in the draw list this canvas belongs to for every graphic under its sorting root, shown or hidden, so
    /// that showing hidden ones later (a pool of effects made ahead) does not grow the list in that frame. Returns the
    /// number of graphics it made room for. The room stays; call it again after adding more.
    /// </summary>
    public int ReserveDrawRoom()
    {
        var root = SortingRoot;
        return root.RectTransform is { } rect ? root.DrawList.Reserve(rect) : 0;
    }

    /// <summary>Updates this canvas's sorting root: placement, layout, draw list, hit areas.</summary>
    internal void UpdateNow()
    {
        var root = SortingRoot;
        if (root.RectTransform is not { } rect) return;
        root.ApplyRootPlacement();
        root.DrawList.Update(root, rect);
    }

    /// <summary>Sets a screen-space root canvas's rectangle, position, rotation and scale from the screen (and its camera).</summary>
    internal void ApplyRootPlacement()
    {
        if (applying || renderMode == CanvasRenderMode.WorldSpace || RectTransform is not { } rect || !IsRootCanvas) return;
        var screen = World.Current.Screen;
        var camera = renderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var key = new RootKey(screen.Width, screen.Height, UIEpochs.Structure, rect.Version, camera, CameraStamp(camera),
            camera?.FieldOfView ?? 0f, camera?.Orthographic ?? false, camera?.OrthographicSize ?? 0f, AncestorVersions(rect));
        if (key.Equals(appliedKey)) return;
        applying = true;
        try
        {
            var width = Math.Max(0, screen.Width);
            var height = Math.Max(0, screen.Height);
            var factor = ComputeScaleFactor();
            rect.SetDriven(Vector2.Zero, Vector2.Zero, Half, new Vector2(width / factor, height / factor));
            Vector3 position;
            Quaternion rotation;
            float scale;
            if (camera is null)
            {
                position = new Vector3(width * 0.5f, height * 0.5f, 0f);
                rotation = Quaternion.Identity;
                scale = factor;
            }
            else
            {
                var cameraTransform = camera.Transform;
                var viewHeight = camera.Orthographic
                    ? 2f * camera.OrthographicSize
                    : 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * planeDistance;
                position = cameraTransform.Position + cameraTransform.Forward * planeDistance;
                rotation = cameraTransform.Rotation;
                scale = height > 0 ? viewHeight / height * factor : 1f;
            }
            if (!Near(rect.Position, position)) rect.Position = position;
            if (!Near(rect.Rotation, rotation)) rect.Rotation = rotation;
            var scale3 = new Vector3(scale);
            if (!Near(rect.LossyScale, scale3)) rect.LocalScale = rect.Parent is { } parent ? scale3 / Vector3.Max(parent.LossyScale, new Vector3(1e-12f)) : scale3;
            appliedKey = key with { Structure = UIEpochs.Structure, RectVersion = rect.Version };
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>Changes whenever the camera or anything carrying it moves (0 without a camera).</summary>
    internal static int CameraStamp(Camera? camera) => camera is null ? 0 : camera.Transform.Version + AncestorVersions(camera.Transform);

    /// <summary>A sum that changes whenever any transform above the given one moves (versions only grow).</summary>
    internal static int AncestorVersions(Core.Transform rect)
    {
        var sum = 0;
        for (var node = rect.Parent; node is not null; node = node.Parent) sum += node.Version;
        return sum;
    }

    private Camera? MainCameraThisFrame()
    {
        var frame = World.Current.Time.FrameCount;
        if (frame != mainCameraFrame || (mainCamera is not null && !IsAlive(mainCamera)))
        {
            mainCameraFrame = frame;
            mainCamera = Camera.Main;
        }
        return mainCamera;
    }

    internal Canvas? FindParentCanvas()
    {
        for (var node = Transform.Parent; node is not null; node = node.Parent)
        {
            var canvas = node.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) return canvas;
        }
        return null;
    }

    private bool IsAlive() => IsAlive(this) && IsActiveAndEnabled;

    private float ComputeScaleFactor()
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        var screen = World.Current.Screen;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.Width <= 0 || screen.Height <= 0) return 1f;
        var logWidth = MathF.Log2(screen.Width / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Height / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * matchWidthOrHeight);
    }

    private static void Changed() => UIEpochs.StructureChanged();

    private readonly record struct RootKey(int ScreenWidth, int ScreenHeight, int Structure, int RectVersion, Camera? Camera, int CameraVersion,
        float FieldOfView, bool Orthographic, float OrthographicSize, int Ancestors);

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * MathF.Max(1f, a.LengthSquared());

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;
}
