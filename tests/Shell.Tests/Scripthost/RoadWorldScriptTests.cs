using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>The sample game's road world, built by the real script assembly from the real content, with its traffic stepped headless.</summary>
public sealed class RoadWorldScriptTests : IDisposable
{
    private static readonly string[] Kinds = ["Stop", "Repair", "Wash", "Paint", "Performance", "Checkout"];

    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    private static IEnumerable<MsplineMove> Cars() =>
        SceneObject.Find("RoadWorld")!.GetComponentsInChildren<MsplineMove>(true).Where(c => c.SceneObject.Name.StartsWith("Car", StringComparison.Ordinal));

    [Theory]
    [InlineData("")]
    [InlineData("Wash,Performance")]
    public void Cars_queue_without_overlapping_stop_at_every_open_station_pass_the_locked_ones_and_pay_once(string locked)
    {
        var road = RoadWorldScript.Start(host, locked, seconds: 1.2f, maxCars: 8);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        var lockedSet = locked.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var open = Enumerable.Range(0, 6).Where(k => !lockedSet.Contains(Kinds[k])).ToArray();
        var stops = Enumerable.Range(0, 6).Select(k => StopOf(road, k)).ToArray();

        // Per trip of each pooled car: the stations it stood still at for the work time.
        var still = new Dictionary<MsplineMove, (int Station, float Seconds)>();
        var trips = new Dictionary<MsplineMove, HashSet<int>>();
        var finished = new List<HashSet<int>>();
        var wasActive = new Dictionary<MsplineMove, bool>();
        var closest = float.MaxValue;
        var maxActive = 0;
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            if (frame == 60 * 80)
            {
                road.Set("MaxCars", 0);
                road.Call("SetMaxCars");
            }
            host.Step(1, 1.0 / 60.0);
            var active = Cars().Where(c => c.SceneObject.ActiveSelf).ToList();
            maxActive = Math.Max(maxActive, active.Count);
            for (var i = 0; i < active.Count; i++)
            {
                for (var j = i + 1; j < active.Count; j++) closest = Math.Min(closest, Vector3.Distance(active[i].Transform.Position, active[j].Transform.Position));
            }
            foreach (var car in Cars())
            {
                var isActive = car.SceneObject.ActiveSelf;
                if (wasActive.GetValueOrDefault(car) && !isActive) finished.Add(trips[car]);
                if (isActive && !wasActive.GetValueOrDefault(car)) trips[car] = [];
                wasActive[car] = isActive;
                if (!isActive) continue;
                var at = Array.FindIndex(stops, s => Vector3.Distance(s, car.Transform.Position) < 0.02f);
                var (station, seconds) = still.GetValueOrDefault(car, (-1, 0f));
                seconds = at == station ? seconds + 1f / 60f : 0f;
                still[car] = (at, seconds);
                if (at >= 0 && seconds >= 1.0f) trips[car].Add(at);
            }
        }
        Assert.True(closest >= 4.6f, $"two cars came as close as {closest:0.00} (a car is 4 long)");
        Assert.Equal(8, maxActive);
        Assert.Equal(0, road.Call<int>("Cars"));
        Assert.True(finished.Count >= 12, $"only {finished.Count} cars went round");
        Assert.Equal(finished.Count, road.Call<int>("Left"));
        Assert.All(finished, trip => Assert.Equal(open, trip.Order()));
        var served = road.Get<List<string>>("Served");
        foreach (var k in Enumerable.Range(0, 5)) Assert.Equal(lockedSet.Contains(Kinds[k]) ? 0 : finished.Count, served.Count(s => s == Kinds[k]));
        Assert.Equal(finished.Count, road.Get<int>("CheckedOut"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    private static Vector3 StopOf(RoadWorldScript road, int kind) => (Vector3)road.Type.GetMethod("Stop")!.Invoke(null, [kind])!;
}
