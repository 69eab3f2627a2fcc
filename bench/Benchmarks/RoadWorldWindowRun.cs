using Tidewharf.Platform.Core;
using Tidewharf.Platform.Raylib;

namespace Tidewharf.Benchmarks;

/// <summary>
/// A frame-budget run in a window (not a BenchmarkDotNet job): the sample game's road world with 30 cars and 10
/// workers (<see cref="RoadWorldScene"/>, its traffic first run headless until every pooled car has been round), drawn
/// uncapped at 1280 × 720 for a fixed number of frames, then the render comparison's bare library loop for as many
/// frames. Prints both frame rates, their ratio and our bytes allocated per frame once warm. Run under a display:
/// xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- road [frames]
/// </summary>
public static class RoadWorldWindowRun
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Traffic = 60 * 60 * 8;
    private const int Warmup = FrameMeter.Warmup;

    public static void Run(int frames)
    {
        var (fps, bytes, cars, workers) = RunRoad(frames);
        var bare = RenderComparison.RunBare(frames);
        Console.WriteLine();
        Console.WriteLine("| run | frames | frames per second | milliseconds per frame | bytes allocated per frame |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| road world, {cars} cars, {workers} workers | {frames} | {fps:F0} | {1000 / fps:F2} | {bytes:F1} |");
        Console.WriteLine($"| bare library loop (render comparison) | {frames} | {bare:F0} | {1000 / bare:F2} | - |");
        Console.WriteLine($"ratio (road world / bare loop, frames per second): {fps / bare:F2}");
    }

    private static (double Fps, double BytesPerFrame, int Cars, int Workers) RunRoad(int frames)
    {
        using var world = new World();
        world.Screen.Width = Width;
        world.Screen.Height = Height;
        world.Application.TargetFrameRate = 100_000;
        var road = RoadWorldScene.Build(world, () => world.Frame(1.0 / 60.0));
        while (world.Time.FrameCount < Traffic) world.Frame(1.0 / 60.0);
        var meter = new SceneObject("meter").AddComponent<FrameMeter>();
        var (cars, workers) = RoadWorldScene.Count(road);
        using var backend = new RaylibBackend(new WindowOptions { Width = Width, Height = Height, Resizable = false, MaxFrames = world.Time.FrameCount + frames + Warmup, Title = "road world" });
        backend.Run(world, CancellationToken.None);
        var (fps, bytes) = meter.Measured();
        return (fps, bytes, cars, workers);
    }
}
