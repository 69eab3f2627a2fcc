using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Raylib;

namespace Tidewharf.Platform.Raylib.Tests.Harness;

/// <summary>Runs a scene in a real window for a few frames and captures the last one.</summary>
public static class WindowHarness
{
    public const int Width = 640;
    public const int Height = 400;

    /// <summary>The same in a fixed window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static RenderedFrame Render(Action<World> build, int width, int height, int frames = 3, [CallerMemberName] string testName = "") =>
        Render(build, frames, resizable: false, width, height, testName);

    /// <summary>
    /// Builds a scene with <paramref name="build"/> in a fresh headless host's world, draws <paramref name="frames"/>
    /// frames in a window and captures the last. The world stays alive until the result is disposed, so checks can
    /// ask its cameras where things should be.
    /// </summary>
    public static RenderedFrame Render(Action<World> build, int frames = 3, bool resizable = false, int width = Width, int height = Height, [CallerMemberName] string testName = "") =>
        Render(host => build(host.World), frames, resizable, width, height, testName, framesAfterBuild: false);

    /// <summary>
    /// The same with the host itself handed to <paramref name="build"/> (for its input and stepping); the window draws
    /// <paramref name="frames"/> frames after those the build stepped.
    /// </summary>
    public static RenderedFrame RenderHost(Action<HeadlessHost> build, int frames = 3, bool resizable = false, int width = Width, int height = Height, [CallerMemberName] string testName = "") =>
        Render(build, frames, resizable, width, height, testName, framesAfterBuild: true);

    private static RenderedFrame Render(Action<HeadlessHost> build, int frames, bool resizable, int width, int height, string testName, bool framesAfterBuild)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tidewharf-shot-{Guid.NewGuid():N}.png");
        var host = new HeadlessHost(openPreferences: false);
        try
        {
            host.World.Screen.Width = width;
            host.World.Screen.Height = height;
            build(host);
            if (framesAfterBuild) frames += host.World.Time.FrameCount;
            using (var backend = new RaylibBackend(new WindowOptions
            {
                Title = "visual test",
                Width = width,
                Height = height,
                Resizable = resizable,
                ScreenshotPath = shot,
                ScreenshotFrame = frames,
                MaxFrames = frames,
            }))
            {
                backend.Run(host.World, CancellationToken.None);
            }
            return new RenderedFrame(host, new Capture(shot, testName));
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
