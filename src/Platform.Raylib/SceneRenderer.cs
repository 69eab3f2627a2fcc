/*
 * Turns the world's cameras and render list into draw calls once per frame. Draw gathers the
 * active cameras, orders them by depth and clears the screen a single time; DrawCamera then sets
 * up a view and passes meshes, particles and lines on the camera's layers to their own draw
 * methods. Positions, directions and rotations go through Convert into the library's draw space on
 * the way. It must run between BeginDrawing and EndDrawing, and it borrows the models and textures
 * it is given without disposing them.
 */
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
internal sealed class SceneRenderer(PrimitiveModels models, TextureCache textures)
{
    // The library's 1×1 white texture, which untextured meshes are drawn with.
    private readonly Texture2D defaultTexture = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    /// <summary>
    /// Refilled at the start of Draw and kept between frames so that the list is not allocated
    /// anew.
    /// </summary>
    private readonly List<Camera> cameras = [];
    /// <summary>
    /// List.Sort is not stable, so cameras of equal depth have no guaranteed order among
    /// themselves.
    /// </summary>
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    public void Draw(World world)
    {
        cameras.Clear();
        world.FindObjectsOfType(cameras);
        cameras.RemoveAll(static c => !c.IsActiveAndEnabled);
        cameras.Sort(byDepth);
        // Clearing happens once, before the loop, so a later camera draws over the earlier views
        // rather than wiping them. With no active camera the screen is black.
        Rl.ClearBackground(cameras.Count > 0 ? Convert.ToColor(cameras[0].BackgroundColor) : Color.Black);
        var renderList = RenderList.Of(world);
        foreach (var camera in cameras) DrawCamera(camera, renderList);
    }

    private void DrawCamera(Camera camera, RenderList renderList)
    {
        var transform = camera.Transform;
        var position = Convert.ToDrawSpace(transform.Position);
        // The library wants a point to look at, so the target lies one forward vector ahead of the
        // position. For an orthographic camera FovY is the height of the view in world units, and
        // OrthographicSize is half of that: a size of 5 gives 10.
        var view = new Camera3D
        {
            Position = position,
            Target = position + Convert.ToDrawSpace(transform.Forward),
            Up = Convert.ToDrawSpace(transform.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // BeginMode3D builds the projection from the current clip planes, so they must be set
        // before it.
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Rl.BeginMode3D(view);
        var meshes = renderList.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            // The mask holds one bit per layer: a mesh on layer 3 is drawn when bit 1 << 3, which
            // is 8, is set.
            if ((camera.CullingMask & (1 << mesh.SceneObject.Layer)) != 0) DrawMesh(mesh);
        }
        var systems = renderList.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if ((camera.CullingMask & (1 << system.SceneObject.Layer)) != 0) DrawParticles(system, view);
        }
        var lines = renderList.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if ((camera.CullingMask & (1 << line.SceneObject.Layer)) != 0) DrawLine(line);
        }
        Rl.EndMode3D();
    }

    private void DrawMesh(MeshRenderer mesh)
    {
        var transform = mesh.Transform;
        ref var model = ref models[mesh.Shape];
        // A missing or destroyed texture yields the default struct, whose id of 0 selects the
        // white texture below. The slot is written even then, or the mesh would show the texture
        // of the last one drawn with the same shape.
        var texture = mesh.Material is { MainTexture: { } main } && EngineObject.IsAlive(main) ? textures.Get(main) : default;
        unsafe
        {
            // One model per shape is shared: its texture slot is set for each draw (an id of 0 draws untextured).
            model.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = texture.Id == 0 ? defaultTexture : texture;
        }
        var (axis, degrees) = AxisAngle(Convert.ToDrawSpace(transform.Rotation));
        Rl.DrawModelEx(model, Convert.ToDrawSpace(transform.Position), axis, degrees, transform.LossyScale, Convert.ToColor(mesh.EffectiveColor));
    }

    private void DrawParticles(Particles.ParticleSystem system, Camera3D view)
    {
        foreach (ref readonly var particle in system.LiveParticles)
        {
            Rl.DrawBillboard(view, defaultTexture, Convert.ToDrawSpace(system.GetWorldPosition(particle)), particle.Size, Convert.ToColor(particle.Color));
        }
    }

    private static void DrawLine(LineRenderer line)
    {
        var count = line.PointCount;
        // A segment needs two points.
        if (count < 2) return;
        var color = Convert.ToColor(line.Color);
        for (var i = 1; i < count; i++) Rl.DrawLine3D(Convert.ToDrawSpace(line.GetWorldPoint(i - 1)), Convert.ToDrawSpace(line.GetWorldPoint(i)), color);
        // The closing segment needs three points; with two it would only retrace the one already
        // drawn.
        if (line.Loop && count > 2) Rl.DrawLine3D(Convert.ToDrawSpace(line.GetWorldPoint(count - 1)), Convert.ToDrawSpace(line.GetWorldPoint(0)), color);
    }

    /// <summary>
    /// Gives the axis and degrees that DrawModelEx takes. A quarter turn about Y is (0, 0.7071, 0,
    /// 0.7071): sinHalf is 0.7071, the axis (0, 1, 0) and the angle 2 × acos(0.7071), or 90
    /// degrees.
    /// </summary>
    private static (Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation; choosing W of 0 or more keeps the angle within 180
        // degrees.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var sinHalf = MathF.Sqrt(1f - q.W * q.W);
        // Close to no rotation the axis would come from dividing by almost zero, so any unit axis
        // with 0 degrees stands in.
        if (sinHalf < 1e-6f) return (Vector3.UnitY, 0f);
        return (new Vector3(q.X, q.Y, q.Z) / sinHalf, 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI);
    }
}
