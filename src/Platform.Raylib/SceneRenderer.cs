using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Rendering;
using Camera = Tidewharf.Platform.Core.Camera;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Draws every enabled camera's view, lowest depth first: the first camera clears to its background colour, then
/// each camera draws the meshes and lines on the layers in its culling mask.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly List<Camera> cameras = [];
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    public void Draw(World world)
    {
        cameras.Clear();
        world.FindObjectsOfType(cameras);
        cameras.RemoveAll(static c => !c.IsActiveAndEnabled);
        cameras.Sort(byDepth);
        Rl.ClearBackground(cameras.Count > 0 ? Convert.ToColor(cameras[0].BackgroundColor) : Color.Black);
        var renderList = RenderList.Of(world);
        foreach (var camera in cameras) DrawCamera(camera, renderList);
    }

    private static void DrawCamera(Camera camera, RenderList renderList)
    {
        var transform = camera.Transform;
        var position = Convert.ToDrawSpace(transform.Position);
        var view = new Camera3D
        {
            Position = position,
            Target = position + Convert.ToDrawSpace(transform.Forward),
            Up = Convert.ToDrawSpace(transform.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Rl.BeginMode3D(view);
        var meshes = renderList.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if ((camera.CullingMask & (1 << mesh.SceneObject.Layer)) != 0) DrawMesh(mesh);
        }
        var lines = renderList.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if ((camera.CullingMask & (1 << line.SceneObject.Layer)) != 0) DrawLine(line);
        }
        Rl.EndMode3D();
    }

    private static void DrawMesh(MeshRenderer mesh)
    {
        var transform = mesh.Transform;
        var color = Convert.ToColor(mesh.Color);
        Rlgl.PushMatrix();
        var position = Convert.ToDrawSpace(transform.Position);
        Rlgl.Translatef(position.X, position.Y, position.Z);
        var rotation = Convert.ToDrawSpace(transform.Rotation);
        var (axis, degrees) = AxisAngle(rotation);
        if (degrees != 0f) Rlgl.Rotatef(degrees, axis.X, axis.Y, axis.Z);
        var scale = transform.LossyScale;
        Rlgl.Scalef(scale.X, scale.Y, scale.Z);
        switch (mesh.Shape)
        {
            case PrimitiveShape.Cube:
                Rl.DrawCube(Vector3.Zero, 1f, 1f, 1f, color);
                break;
            case PrimitiveShape.Plane:
                Rl.DrawPlane(Vector3.Zero, new Vector2(10f, 10f), color);
                break;
            case PrimitiveShape.Quad:
                Rl.DrawCube(Vector3.Zero, 1f, 1f, 0.0001f, color);
                break;
            case PrimitiveShape.Sphere:
                Rl.DrawSphereEx(Vector3.Zero, 0.5f, 16, 16, color);
                break;
            case PrimitiveShape.Cylinder:
                Rl.DrawCylinder(new Vector3(0f, -1f, 0f), 0.5f, 0.5f, 2f, 24, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void DrawLine(LineRenderer line)
    {
        var count = line.PointCount;
        if (count < 2) return;
        var color = Convert.ToColor(line.Color);
        for (var i = 1; i < count; i++) Rl.DrawLine3D(Convert.ToDrawSpace(line.GetWorldPoint(i - 1)), Convert.ToDrawSpace(line.GetWorldPoint(i)), color);
        if (line.Loop && count > 2) Rl.DrawLine3D(Convert.ToDrawSpace(line.GetWorldPoint(count - 1)), Convert.ToDrawSpace(line.GetWorldPoint(0)), color);
    }

    private static (Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var sinHalf = MathF.Sqrt(1f - q.W * q.W);
        if (sinHalf < 1e-6f) return (Vector3.UnitY, 0f);
        return (new Vector3(q.X, q.Y, q.Z) / sinHalf, 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI);
    }
}
