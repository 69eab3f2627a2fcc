/*
 * Builds one fixed scene twice and times both versions one after the other, since raylib keeps a
 * single global window. RunOurs fills a World with scene objects and lets the backend drive it,
 * with a FrameMeter inside the scene taking the figures; RunBare issues raylib calls in a
 * hand-written loop with its own stopwatch. Both take positions, label wording, the checker
 * texture and the warm-up length from the same helpers, so the ratio holds only while a change to
 * one side's sizes, colours or camera is repeated in the other.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Raylib;
using Tidewharf.Platform.Rendering;
using Tidewharf.Platform.UI;
using Camera = Tidewharf.Platform.Core.Camera;
using Image = Tidewharf.Platform.UI.Image;
using Rl = Raylib_cs.Raylib;
using EngineColor = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Benchmarks;

/// <summary>
/// A frame-budget run (a window is needed, so not a BenchmarkDotNet job): the same scene of 1,000 cubes, 200 images
/// and 50 text labels, first through our scene graph and renderer, then as a bare loop issuing the same drawing
/// calls straight to the library, each uncapped for a fixed number of frames. Prints frames per second side by
/// side and our bytes allocated per frame once warm. Run under a display: xvfb-run -a dotnet run -c Release
/// --project bench/Benchmarks -- render [frames]
/// </summary>
public static class RenderComparison
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Shared with the meter so that both runs leave the same number of opening frames out of their
    /// figures.
    /// </summary>
    private const int Warmup = FrameMeter.Warmup;

    public static void Run(int frames)
    {
        var ours = RunOurs(frames);
        var bare = RunBare(frames);
        Console.WriteLine();
        Console.WriteLine($"| run | frames | frames per second | bytes allocated per frame |");
        Console.WriteLine($"|---|---|---|---|");
        Console.WriteLine($"| scene graph + renderer | {frames} | {ours.Fps:F0} | {ours.BytesPerFrame:F1} |");
        Console.WriteLine($"| bare library loop | {frames} | {bare:F0} | - |");
        // Below 1 means the scene graph is slower than the bare loop; 0.50 would be half its frame
        // rate.
        Console.WriteLine($"ratio (ours / bare): {ours.Fps / bare:F2}");
    }

    /// <summary>
    /// Integer division spreads 1,000 cubes over 40 columns, 5 rows and 5 layers. Cube 247 is
    /// column 7, row 1, layer 1, which gives (-20, -1.4, 7).
    /// </summary>
    private static Vector3 CubePosition(int i) => new((i % 40 - 19.5f) * 1.6f, (i / 40 % 5) * 1.6f - 3f, (i / 200) * 3f + 4f);

    /// <summary>
    /// Lower-left corner, with y counted upwards from the bottom of the screen. Twenty images fill
    /// a row, so the tenth and last row starts at y 326 and, at 28 high, ends at 354, below the
    /// labels that begin at 400.
    /// </summary>
    private static (float X, float Y) ImagePosition(int i) => (20 + i % 20 * 62, 20 + i / 20 * 34);

    private static (float X, float Y) LabelPosition(int i) => (30 + i % 5 * 250, 400 + i / 5 * 30);

    private static string LabelText(int i) => $"Station {i} 洗车";

    private static (double Fps, double BytesPerFrame) RunOurs(int frames)
    {
        using var world = new World();
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        // High enough to act as no cap; the bare loop sets the same figure.
        world.Application.TargetFrameRate = 100_000;
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 8f, -30f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 10f));
        cameraObject.AddComponent<Camera>();
        for (var i = 0; i < 1000; i++)
        {
            var cube = new SceneObject("cube");
            cube.Transform.Position = CubePosition(i);
            cube.AddComponent<MeshRenderer>().Color = new EngineColor(0.9f, 0.4f, 0.2f);
        }
        var canvas = RectTransform.Create("canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var sprite = Sprite.Create(Checker(), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 200; i++)
        {
            var (x, y) = ImagePosition(i);
            Place(canvas, x, y, 56, 28).SceneObject.AddComponent<Image>().Sprite = sprite;
        }
        for (var i = 0; i < 50; i++)
        {
            var (x, y) = LabelPosition(i);
            var label = Place(canvas, x, y, 240, 24).SceneObject.AddComponent<TextLabel>();
            label.Text = LabelText(i);
            label.FontSize = 20;
            label.Color = EngineColor.White;
        }
        var meter = new SceneObject("meter").AddComponent<FrameMeter>();
        // The warm-up frames are added on top, so the requested number of frames is left to
        // measure. The return expression below is evaluated before the backend and then the world
        // are disposed, so the meter is still alive when read.
        using var backend = new RaylibBackend(new WindowOptions { Width = Width, Height = Height, Resizable = false, MaxFrames = frames + Warmup, Title = "ours" });
        backend.Run(world, CancellationToken.None);
        return meter.Measured();
    }

    /// <summary>
    /// Opens and closes its own window, so no other raylib window may be open when it is called.
    /// Only the frame rate is returned, which is why the table has no allocation figure for this
    /// run.
    /// </summary>
    internal static double RunBare(int frames)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "bare");
        Rl.SetTargetFPS(100_000);
        var model = Rl.LoadModelFromMesh(Rl.GenMeshCube(1f, 1f, 1f));
        var shader = LitShader.Load();
        // Materials is a pointer to native memory, so this changes the model's material in place
        // and needs an unsafe block.
        unsafe { model.Materials[0].Shader = shader; }
        var checker = Checker();
        Texture2D texture;
        unsafe
        {
            // The pixel array must stay pinned while raylib reads it through the raw pointer; the
            // upload is complete when the call returns, so the pin can end there.
            fixed (byte* pixels = checker.Pixels)
            {
                texture = Rl.LoadTextureFromImage(new Raylib_cs.Image { Data = pixels, Width = checker.Width, Height = checker.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        var font = Rl.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 48, null, 0);
        // Only the two characters the labels use are rasterised, so changing the Chinese part of
        // LabelText means changing this text and the one drawn in the loop too.
        var cjk = Rl.LoadFontEx("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 48, "洗车".EnumerateRunes().Select(r => r.Value).ToArray(), 2);
        // Built before the loop so that formatting strings is not part of the timed work. The
        // trailing space keeps the gap before the Chinese part, which is drawn separately.
        var latinParts = Enumerable.Range(0, 50).Select(i => $"Station {i} ").ToArray();
        // The z axis is mirrored against the camera in RunOurs (30 for -30, -10 for 10), matching
        // the negated z of the cubes below, so both runs show the same view.
        var camera = new Camera3D { Position = new Vector3(0f, 8f, 30f), Target = new Vector3(0f, 0f, -10f), Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };
        var clock = new Stopwatch();
        for (var frame = 0; frame < frames + Warmup; frame++)
        {
            // Started before the first counted frame is drawn, so exactly the requested number of
            // frames falls inside the clock.
            if (frame == Warmup) clock.Start();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            Rl.BeginMode3D(camera);
            for (var i = 0; i < 1000; i++)
            {
                var p = CubePosition(i);
                Rl.DrawModelEx(model, new Vector3(p.X, p.Y, -p.Z), Vector3.UnitY, 0f, Vector3.One, new Raylib_cs.Color(230, 102, 51, 255));
            }
            Rl.EndMode3D();
            // Quad lists its corners clockwise on screen, which OpenGL's counter-clockwise
            // front-face rule treats as back faces; with culling on, the images would vanish.
            Rlgl.DisableBackfaceCulling();
            for (var i = 0; i < 200; i++)
            {
                var (x, y) = ImagePosition(i);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(255, 255, 255, 255);
                // Turns a bottom-based y into the top edge raylib expects: the first image, at y
                // 20 and 28 high, gets top 720 - 20 - 28 = 672.
                Quad(x, Height - y - 28, 56, 28);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            for (var i = 0; i < 50; i++)
            {
                var (x, y) = LabelPosition(i);
                var top = Height - y - 24;
                Rl.DrawTextEx(font, latinParts[i], new Vector2(x, top), 20, 0, Raylib_cs.Color.White);
                // The Chinese part comes from another font, so it has to start where the measured
                // Latin part ends.
                var width = Rl.MeasureTextEx(font, latinParts[i], 20, 0).X;
                Rl.DrawTextEx(cjk, "洗车", new Vector2(x + width, top), 20, 0, Raylib_cs.Color.White);
            }
            // Culling switches at once while vertices wait in the batch, so the batch must be
            // drawn first or the queued quads would be drawn with culling back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rl.EndDrawing();
        }
        var fps = frames / clock.Elapsed.TotalSeconds;
        Rl.UnloadFont(font);
        Rl.UnloadFont(cjk);
        Rl.UnloadTexture(texture);
        Rl.UnloadShader(shader);
        // The shader has just been unloaded, so the material gets the default one back before the
        // model is released and holds no reference to a freed program.
        unsafe { model.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }; }
        Rl.UnloadModel(model);
        Rl.CloseWindow();
        return fps;
    }

    private static void Quad(float x, float top, float width, float height)
    {
        // Two triangles share the diagonal from bottom left to top right. Texture v runs from 0 at
        // the top to 1 at the bottom, which puts the first pixel row uppermost.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, top + height);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, top);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + width, top);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, top + height);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + width, top);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + width, top + height);
    }

    private static RectTransform Place(RectTransform parent, float x, float y, float width, float height) =>
        RectTransform.Create("element", parent, new Tidewharf.Platform.Mathematics.Rect(x, y, width, height));

    private static Texture Checker()
    {
        var texture = new Texture(64, 64);
        for (var y = 0; y < 64; y++)
        {
            // Squares of 8 pixels: pixel (8, 0) gives 1 and is blue, pixel (8, 8) gives 2 and is
            // light.
            for (var x = 0; x < 64; x++) texture.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Rgba32(240, 240, 240, 255) : new Rgba32(60, 120, 200, 255));
        }
        return texture;
    }
}
