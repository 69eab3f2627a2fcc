using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The whole sample game, headless, as a player starts it: the launcher's first scene checks the update server (in
/// this process, publishing the installed build, so nothing is downloaded), loads and verifies the real script and
/// enters it; the session loads its content, restores a save (stations at the levels that put 10 workers at their
/// posts, the tutorial done) and opens the road and the interface. The road then takes 30 cars, with the work times
/// of <see cref="RoadWorldScene"/> so the queue fills the road. After a warm-up of simulated minutes (every pooled car,
/// floating text and coin round at least once) it counts what the steady frames allocate: on this thread, and in the
/// whole process (other threads: the server, the runtime). Money, payments, floating texts, coin bursts and the
/// counting money figure all run; nobody taps. Run: dotnet run -c Release --project bench/Benchmarks -- tycoon
/// [warm minutes] [measured minutes] [types] [boost]. It lists the first allocating frames (their number and bytes);
/// with "types" it also tallies what the game's thread allocated by type (<see cref="AllocationTypeListener"/>,
/// sampled about once per 100 KB, so it needs a long run when little is allocated); with "boost" the save holds an
/// hour of the rewarded ad's income boost, so its countdown runs too.
/// </summary>
public static class TycoonFrameRun
{
    private const double Frame = 1.0 / 60.0;

    private const string Save =
        "{\"version\":2,\"money\":\"1000\",\"levels\":{\"stop\":2,\"repair\":2,\"wash\":2,\"paint\":2,\"performance\":1,\"checkout\":1},"
        + "\"tutorialDone\":true,\"musicOn\":true,\"effectsOn\":true,\"musicVolume\":1,\"effectsVolume\":1,\"carsServiced\":0,\"boostSeconds\":0}";

    private const int FramesListed = 16;

    public static void Run(int warmMinutes, int measuredMinutes, bool types = false, bool boost = false)
    {
        using var listener = types ? new AllocationTypeListener { ThreadId = CurrentThreadId() } : null;
        var script = File.ReadAllBytes(SampleGame.ScriptPath);
        using var fixture = new ReleaseFixture(static _ => { }, script, script);
        var server = UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = fixture.Release, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            var data = Path.Combine(fixture.Root, "run");
            ReleaseFixture.CopyFolder(fixture.Streaming, Path.Combine(data, "streaming"));
            using var settings = new LaunchSettingsScope(server.BaseUrl);
            using var host = new HeadlessHost(data);
            host.World.Preferences!.SetString("PLAYER_DATA", boost ? Save.Replace("\"boostSeconds\":0", "\"boostSeconds\":3600", StringComparison.Ordinal) : Save);
            GameLaunch.SigningPublicKeyPem = fixture.PublicPem;
            host.World.Screen.Width = 1280;
            host.World.Screen.Height = 720;
            var scene = FirstScene.Build(host.World);
            scene.Start();
            if (!host.StepUntilPausing(() => host.Log.Entries.Any(e => e.Message.Contains("HotFix_Project: the service road is open", StringComparison.Ordinal)), 4000)) throw new InvalidOperationException("The sample game did not open its road.");

            var road = Road();
            road.GetType().GetProperty("MaxCars")!.SetValue(road, RoadWorldScene.MaxCars);
            RoadWorldScene.JamWorkTimes(road);
            for (var i = 0; i < warmMinutes * 3600; i++) host.World.Frame(Frame);
            var (cars, workers) = RoadWorldScene.Count(road);
            var session = road.GetType().Assembly.GetType("HotFix_Project.TycoonSession")!.GetProperty("Current")!.GetValue(null)!;
            var economy = session.GetType().GetProperty("Economy")!.GetValue(session)!;
            var moneyBefore = (string)economy.GetType().GetProperty("MoneyText")!.GetValue(economy)!;
            Console.WriteLine($"after {warmMinutes} min: {cars} cars on the road, {workers} workers, money {moneyBefore}");

            var frames = measuredMinutes * 3600;
            long thread = 0;
            var allocating = 0;
            var worst = 0L;
            // Allocating frames by size: up to 64 B (one short text), up to 1 KiB, more (new objects).
            var sizes = new int[3];
            var listed = new (int Frame, long Bytes)[FramesListed];
            var listedCount = 0;
            if (listener is not null) listener.Listening = true;
            var processBefore = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.World.Frame(Frame);
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                thread += spent;
                if (spent > 0)
                {
                    allocating++;
                    sizes[spent <= 64 ? 0 : spent <= 1024 ? 1 : 2]++;
                    if (listedCount < FramesListed) listed[listedCount++] = (i, spent);
                }
                worst = Math.Max(worst, spent);
            }
            var process = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
            if (listener is not null) listener.Listening = false;
            var serviced = (long)economy.GetType().GetProperty("CarsServiced")!.GetValue(economy)!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frames} steady frames ({measuredMinutes} min): {thread} B on the game's thread ({(double)thread / frames:0.0} B per frame), in {allocating} frames, at most {worst} B in one; the whole process {process} B (other threads {process - thread} B)"));
            Console.WriteLine($"allocating frames: {sizes[0]} of up to 64 B, {sizes[1]} of up to 1 KiB, {sizes[2]} of more");
            if (listedCount > 0) Console.WriteLine("first allocating frames (frame: bytes): " + string.Join(", ", listed.Take(listedCount).Select(f => $"{f.Frame}: {f.Bytes}")));
            if (listener is not null)
            {
                // The events come in on the runtime's thread a little later.
                Thread.Sleep(1000);
                var tally = listener.Tally();
                Console.WriteLine(tally.Count == 0
                    ? "allocation ticks on the game's thread: none (less than about 100 KB allocated there, or nothing)"
                    : "allocation ticks on the game's thread by type: " + string.Join(", ", tally.Select(t => $"{t.Type} {t.Ticks}")));
            }
            Console.WriteLine($"money now {economy.GetType().GetProperty("MoneyText")!.GetValue(economy)}, cars serviced {serviced}");
            var errors = host.Log.Entries.Count(e => e.Level >= LogLevel.Error);
            Console.WriteLine($"{errors} error-level line(s) in the log");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static long CurrentThreadId() =>
        OperatingSystem.IsLinux() ? long.Parse(File.ReadAllText("/proc/thread-self/stat").Split(' ')[0], CultureInfo.InvariantCulture) : 0;

    private static object Road()
    {
        var game = RoadWorldScene.GameAssembly();
        var session = game.GetType("HotFix_Project.TycoonSession")!.GetProperty("Current")!.GetValue(null)
            ?? throw new InvalidOperationException("No tycoon session runs.");
        return session.GetType().GetProperty("Road")!.GetValue(session) ?? throw new InvalidOperationException("The session has no road.");
    }
}
