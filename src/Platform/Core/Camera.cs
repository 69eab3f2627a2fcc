using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Core;

/// <summary>
/// A view into the scene: perspective (vertical field of view in degrees) or orthographic (half the view height in
/// world units). It looks along its transform's forward axis. Screen points are pixels from the bottom-left with
/// z = distance in front of the camera along its forward axis; viewport points run 0..1 the same way. The scale of
/// the camera's transform is ignored. Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    // The cameras of the search for Main, reused: the property is read every frame by labels that follow the world.
    [ThreadStatic]
    private static List<Camera>? found;

    private float fieldOfView = 60f;

    /// <summary>The first active, enabled camera tagged "MainCamera", or null. Allocates nothing.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = found ??= [];
            cameras.Clear();
            World.Current.FindObjectsOfType(cameras);
            Camera? main = null;
            foreach (var camera in cameras)
            {
                if (!camera.IsActiveAndEnabled || !camera.CompareTag(MainCameraTag)) continue;
                main = camera;
                break;
            }
            cameras.Clear();
            return main;
        }
    }

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Which layers this camera sees, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    public float Aspect
    {
        get
        {
            var screen = World.Current.Screen;
            return screen.Height <= 0 ? 1f : (float)screen.Width / screen.Height;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var (halfWidth, halfHeight) = HalfExtentsAt(local.Z);
        return new Vector3(0.5f + local.X / (2f * halfWidth), 0.5f + local.Y / (2f * halfHeight), local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtentsAt(viewport.Z);
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var screen = World.Current.Screen;
        return new Vector3(viewport.X * screen.Width, viewport.Y * screen.Height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewport(screenPoint));

    public Vector3 ScreenToViewport(Vector3 screenPoint)
    {
        var screen = World.Current.Screen;
        return new Vector3(screenPoint.X / Math.Max(1, screen.Width), screenPoint.Y / Math.Max(1, screen.Height), screenPoint.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ViewportPointToRay(ScreenToViewport(screenPoint));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(viewport with { Z = NearClipPlane + 1f });
        return new Ray(near, far - near);
    }

    /// <summary>Half the width and height of the view at a distance in front of the camera.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentsAt(float distance)
    {
        var halfHeight = Orthographic ? OrthographicSize : MathF.Tan(fieldOfView * MathF.PI / 360f) * distance;
        if (MathF.Abs(halfHeight) < 1e-12f) halfHeight = 1e-12f;
        return (halfHeight * Aspect, halfHeight);
    }
}
