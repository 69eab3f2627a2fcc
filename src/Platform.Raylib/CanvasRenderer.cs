using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Camera = Tidewharf.Platform.Core.Camera;
using Image = Tidewharf.Platform.UI.Image;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Draws the canvases after the cameras: camera and world canvases first, then overlays, each group by sorting
/// order, each canvas's graphics in its draw order. Images are drawn from their triangles (simple, sliced and
/// filled) with their sprite's texture; text labels line by line and run by run; a graphic inside a clipping mask
/// is cut to it; a material naming a mask shader cuts its hole. Nothing here allocates once warm.
/// </summary>
internal sealed class CanvasRenderer(TextureCache textures, FontSet fonts, MaskShaders masks)
{
    private readonly List<Canvas> roots = [];
    private readonly List<UIVertex> vertices = [];
    private readonly Comparison<Canvas> order = static (a, b) =>
    {
        var overlayA = a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || a.EventCamera is null;
        var overlayB = b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || b.EventCamera is null;
        return overlayA != overlayB ? overlayA.CompareTo(overlayB) : a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
    };
    private Texture2D white;
    private int height;

    public void Draw(World world)
    {
        height = world.Screen.Height;
        if (white.Id == 0) white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Canvas.UpdateCanvases();
        roots.Clear();
        var all = Canvas.AllCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.IsActiveAndEnabled && (canvas.IsRootCanvas || canvas.OverrideSorting)) roots.Add(canvas);
        }
        roots.Sort(order);
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in roots) DrawCanvas(canvas);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCanvas(Canvas canvas)
    {
        var camera = canvas.EventCamera;
        var graphics = canvas.Graphics;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.IsActiveAndEnabled || graphic.RectTransform is not { } rect) continue;
            var quad = new Quad(rect, camera);
            if (!quad.Usable) continue;
            var clipped = graphic.ClipRect.HasValue;
            if (clipped)
            {
                var area = graphic.ClipRect!.Value;
                Rl.BeginScissorMode((int)area.X, (int)(height - area.YMax), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
            }
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, quad, canvas);
                    break;
                case TextLabel label:
                    DrawLabel(label, quad);
                    break;
            }
            if (clipped) Rl.EndScissorMode();
        }
    }

    private void DrawImage(Image image, in Quad quad, Canvas canvas)
    {
        vertices.Clear();
        image.BuildGeometry(vertices);
        if (vertices.Count == 0) return;
        var sprite = image.ActiveSprite;
        var texture = sprite is not null && EngineObject.IsAlive(sprite.Texture) ? textures.Get(sprite.Texture) : white;
        var colour = Convert.ToColor(image.DrawColor);
        var material = image.Material;
        var masked = MaskShaders.IsMask(material) && EngineObject.IsAlive(material);
        if (masked)
        {
            // The hole's centre and sizes are in the canvas's local units.
            var canvasQuad = new Quad(canvas.RootCanvas.RectTransform!, canvas.EventCamera);
            masks.Begin(material!, canvasQuad.ToScreen(MaskShaders.CentreOf(material!)), canvasQuad.PixelsPerUnit);
        }
        // Beginning a batch of another mode resets its texture to the default one (after text, drawn as quads, for
        // example), so the texture is set again once the batch has begun.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < vertices.Count; i++)
        {
            var vertex = vertices[i];
            var screen = quad.ToScreen(vertex.Position);
            // Interface texture coordinates run up from the bottom; uploaded rows run down from the top.
            Rlgl.TexCoord2f(vertex.TextureCoordinate.X, 1f - vertex.TextureCoordinate.Y);
            Rlgl.Vertex2f(screen.X, height - screen.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (masked) MaskShaders.End();
    }

    private void DrawLabel(TextLabel label, in Quad quad)
    {
        if (label.Characters.IsEmpty) return;
        var layout = label.Layout;
        var tint = label.TintColor;
        for (var line = 0; line < layout.Lines.Count; line++)
        {
            var origin = label.GetLineOrigin(line);
            var runs = layout.Lines[line].Runs;
            var x = origin.X;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                if (run.Text.Length == 0) continue;
                var size = run.Size * quad.PixelsPerUnit;
                var topLeft = quad.ToScreen(new Vector2(x, origin.Y));
                var colour = new Mathematics.Color(run.Color.R * tint.R, run.Color.G * tint.G, run.Color.B * tint.B, run.Color.A * tint.A);
                fonts.Draw(run.Text, new Vector2(topLeft.X, height - topLeft.Y), size, Convert.ToColor(colour));
                x += fonts.Measure(run.Text, size).X / quad.PixelsPerUnit;
            }
        }
    }

    /// <summary>A rectangle transform's corners on screen, to map its local points to window pixels (origin bottom-left).</summary>
    private readonly struct Quad
    {
        private readonly Vector2 bottomLeft;
        private readonly Vector2 up;
        private readonly Vector2 right;
        private readonly Mathematics.Rect local;

        public Quad(RectTransform rect, Camera? camera)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            local = rect.Rect;
            var c0 = Project(corners[0], camera);
            bottomLeft = c0;
            up = Project(corners[1], camera) - c0;
            right = Project(corners[3], camera) - c0;
            Usable = local.Width > 0f && local.Height > 0f && float.IsFinite(up.Y + right.X);
            PixelsPerUnit = Usable ? up.Length() / local.Height : 1f;
        }

        public bool Usable { get; }

        /// <summary>Screen pixels per local unit, measured up the rectangle.</summary>
        public float PixelsPerUnit { get; }

        public Vector2 ToScreen(Vector2 point)
        {
            var u = (point.X - local.X) / local.Width;
            var v = (point.Y - local.Y) / local.Height;
            return bottomLeft + right * u + up * v;
        }

        private static Vector2 Project(Vector3 world, Camera? camera)
        {
            if (camera is null) return new Vector2(world.X, world.Y);
            var screen = camera.WorldToScreenPoint(world);
            return new Vector2(screen.X, screen.Y);
        }
    }
}
