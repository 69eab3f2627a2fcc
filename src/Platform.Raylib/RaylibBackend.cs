using Raylib_cs;
using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// The window backend: opens a native window, feeds mouse, keyboard and touches to the world, draws each frame
/// (cameras, then canvases, then the immediate GUI) in the rendering stage, plays sound through the device (or
/// silently without one), paces frames to the application's target
/// frame rate, and turns closing, focus and minimising into the application's quit, focus and pause events.
/// Everything runs on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed class RaylibBackend(WindowOptions options) : IPlatformBackend, IFrameSystem
{
    private SceneRenderer? scene;
    private CanvasRenderer? canvases;
    private GuiRenderer? guiRenderer;
    private Gui.GuiSystem? gui;
    private FontSet? fonts;
    private MaskShaders? masks;
    private UI.IFontMetrics? previousMetrics;
    private PrimitiveModels? models;
    private TextureCache? textures;
    private RaylibAudioOutput? audio;
    private RaylibInputSource? input;
    private bool windowOpen;

    /// <summary>The start of the log line written once the first frame is on screen.</summary>
    public const string FirstFrameShown = "First frame shown";

    public string Name => "window";

    /// <summary>Whether a display server is reachable, so a window can open (always true off Linux; see <see cref="DisplayProbe"/>).</summary>
    public static bool DisplayAvailable() => DisplayProbe.Problem() is null;

    /// <summary>
    /// Opens the window on the calling thread, which must be the thread that then calls <see cref="Run"/>; it needs no
    /// world, so a caller may build the world on another thread meanwhile. <see cref="Run"/> opens it when this was
    /// not called; a second call does nothing.
    /// </summary>
    public void OpenWindow()
    {
        if (windowOpen) return;
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException($"No display: {problem}.");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL context).");
        windowOpen = true;
        Rl.SetExitKey(KeyboardKey.Null);
        Log.Info($"Window open: {options.Width}×{options.Height} \"{options.Title}\".");
    }

    /// <summary>
    /// Reads the fonts, rasterises their first glyphs and makes them what text labels are measured with. It needs no
    /// window, so a caller may run it on another thread while the window opens, before scene objects with text are
    /// made and before <see cref="Run"/> (which does it when this was not called); a second call does nothing.
    /// </summary>
    public void PrepareText()
    {
        if (fonts is not null) return;
        fonts = new FontSet();
        previousMetrics = UI.TextLabel.DefaultFontMetrics;
        UI.TextLabel.DefaultFontMetrics = new FontMetrics(fonts);
    }

    public void Run(World world, CancellationToken cancellation)
    {
        OpenWindow();
        if (world.Screen.SleepTimeout == SleepTimeout.NeverSleep) Log.Info("The desktop keeps its own screen-sleep setting; the never-sleep request has no effect in a window.");

        models = new PrimitiveModels();
        textures = new TextureCache(world);
        scene = new SceneRenderer(models, textures);
        PrepareText();
        masks = new MaskShaders();
        canvases = new CanvasRenderer(textures, fonts!, masks);
        guiRenderer = new GuiRenderer(fonts!);
        // The GUI's pass must run before this backend's drawing in the rendering stage: make sure it is registered first.
        gui = Gui.GuiSystem.For(world);
        world.InputSource = input = new RaylibInputSource();
        audio = RaylibAudioOutput.TryOpen(world);
        var outputs = Audio.AudioOutputs.Of(world);
        outputs.Current = audio is null ? Audio.SilentAudioOutput.Instance : audio;
        Log.Info($"Audio output: {outputs.Current.Name}.");
        world.AddSystem(FrameStage.Rendering, this);
        try
        {
            Loop(world, cancellation);
        }
        finally
        {
            world.RemoveSystem(FrameStage.Rendering, this);
            outputs.Current = Audio.SilentAudioOutput.Instance;
        }
    }

    /// <summary>The rendering stage: draws the frame inside the backend's drawing bracket.</summary>
    public void RunFrameStage(World world)
    {
        scene!.Draw(world);
        canvases!.Draw(world);
        guiRenderer!.Draw(gui!);
        if (options.ScreenshotPath is { } path && world.Time.FrameCount == options.ScreenshotFrame) Screenshot.Write(path);
        while (world.Application.ScreenshotRequests.TryDequeue(out var requested)) Screenshot.Write(requested);
    }

    public void Dispose()
    {
        audio?.Dispose();
        audio = null;
        input?.Dispose();
        input = null;
        if (previousMetrics is not null) UI.TextLabel.DefaultFontMetrics = previousMetrics;
        previousMetrics = null;
        masks?.Dispose();
        masks = null;
        fonts?.Dispose();
        fonts = null;
        textures?.Dispose();
        textures = null;
        models?.Dispose();
        models = null;
        if (!windowOpen) return;
        windowOpen = false;
        Rl.CloseWindow();
    }

    private void Loop(World world, CancellationToken cancellation)
    {
        var appliedRate = 0;
        bool focused = Rl.IsWindowFocused();
        bool minimised = Rl.IsWindowMinimized();
        var last = Rl.GetTime();
        var shown = false;
        while (!cancellation.IsCancellationRequested)
        {
            if (Rl.WindowShouldClose()) world.Application.Quit();
            if (world.Application.QuitRequested) break;

            var rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : 60;
            if (rate != appliedRate) Rl.SetTargetFPS(appliedRate = rate);
            world.Screen.Width = Rl.GetScreenWidth();
            world.Screen.Height = Rl.GetScreenHeight();
            if ((bool)Rl.IsWindowFocused() != focused) world.RaiseApplicationFocus(focused = !focused);
            if ((bool)Rl.IsWindowMinimized() != minimised) world.RaiseApplicationPause(minimised = !minimised);

            Rl.BeginDrawing();
            var now = Rl.GetTime();
            world.Frame(now - last);
            last = now;
            Rl.EndDrawing();
            if (!shown)
            {
                // The start-up milestone: how long the first frame took to appear, and how much went to the JIT, on
                // all threads and on this one (the rest ran beside the window opening).
                shown = true;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{FirstFrameShown} (JIT so far: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; on the window's thread: {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms)."));
            }

            if (options.MaxFrames > 0 && world.Time.FrameCount >= options.MaxFrames) world.Application.Quit();
        }
        world.RaiseApplicationQuit();
    }
}
