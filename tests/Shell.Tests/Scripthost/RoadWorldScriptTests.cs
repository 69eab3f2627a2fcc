/*
 * Runs the sample game's road world one simulated frame at a time and checks it from outside,
 * through scene objects and through the driver script's static members. A test starts a
 * RoadWorldScript on its own headless host, steps that host at 60 frames a second and measures
 * positions between steps. Cars, StopOf and Ground turn scene and script state into values to
 * compare. Settings reach the world through the driver's fields, so a change shows only after the
 * next call or step that reads them.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>The sample game's road world, built by the real script assembly from the real content, with its traffic stepped headless.</summary>
public sealed class RoadWorldScriptTests : IDisposable
{
    /// <summary>
    /// An entry's index is the number passed to the driver's Stop method, and its text must equal
    /// the kind's ToString, because the tests match it against both the Locked list and the Served
    /// entries.
    /// </summary>
    private static readonly string[] Kinds = ["Stop", "Repair", "Wash", "Paint", "Performance", "Checkout"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so worlds, logs and input
    /// don't carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Includes pooled cars that are switched off, so callers filter on ActiveSelf when they mean
    /// traffic. It needs a RoadWorld object in the scene and can't be called once the world is
    /// disposed.
    /// </summary>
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
        // Ascending station numbers: with "Wash,Performance" locked this is 0, 1, 3, 5.
        var open = Enumerable.Range(0, 6).Where(k => !lockedSet.Contains(Kinds[k])).ToArray();
        var stops = Enumerable.Range(0, 6).Select(k => StopOf(road, k)).ToArray();
        var brush = SceneObject.Find("RoadWorld")!.Transform.Find("Stations/Wash/Brush0/Bristles")!;
        var brushAtStart = brush.LocalRotation;

        // Per trip of each pooled car: the stations it stood still at for the work time.
        var still = new Dictionary<MsplineMove, (int Station, float Seconds)>();
        var trips = new Dictionary<MsplineMove, HashSet<int>>();
        // A trip's set moves here when its car is switched off, so a car still on the road isn't
        // counted.
        var finished = new List<HashSet<int>>();
        var wasActive = new Dictionary<MsplineMove, bool>();
        var closest = float.MaxValue;
        var maxActive = 0;
        var stillWheels = 0;
        // 7200 frames are 120 seconds. The cap drops to 0 after 80, which leaves 40 seconds for
        // the cars under way to finish, so that the totals below compare complete trips only.
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            if (frame == 60 * 80)
            {
                road.SetMaxCars(0);
            }
            host.Step(1, 1.0 / 60.0);
            var active = Cars().Where(c => c.SceneObject.ActiveSelf).ToList();
            maxActive = Math.Max(maxActive, active.Count);
            for (var i = 0; i < active.Count; i++)
            {
                // Starting at i + 1 measures each pair once and never a car against itself.
                for (var j = i + 1; j < active.Count; j++) closest = Math.Min(closest, Vector3.Distance(active[i].Transform.Position, active[j].Transform.Position));
            }
            foreach (var car in Cars())
            {
                var isActive = car.SceneObject.ActiveSelf;
                // Both transitions compare with the previous frame, so wasActive may only be
                // updated after them. A reused car gets a fresh set, which keeps its earlier trip
                // in finished intact.
                if (wasActive.GetValueOrDefault(car) && !isActive) finished.Add(trips[car]);
                if (isActive && !wasActive.GetValueOrDefault(car)) trips[car] = [];
                wasActive[car] = isActive;
                if (!isActive) continue;
                if (car.tween.IsPlaying && car.Animator!.Speed <= 0f) stillWheels++;
                // Gives -1 while the car is at none of the stops, the same value an unseen car
                // starts with below.
                var at = Array.FindIndex(stops, s => Vector3.Distance(s, car.Transform.Position) < 0.02f);
                var (station, seconds) = still.GetValueOrDefault(car, (-1, 0f));
                // Counts time at an unchanged index and restarts at 0 when the index changes. Time
                // between stops adds up under -1 too, hence the at >= 0 test before a stop is
                // recorded.
                seconds = at == station ? seconds + 1f / 60f : 0f;
                still[car] = (at, seconds);
                // Work takes 1.2 seconds, so a threshold of 1.0 leaves about 12 frames of slack,
                // while a car merely rolling through never gets there. The set absorbs the
                // repeated adds of later frames.
                if (at >= 0 && seconds >= 1.0f) trips[car].Add(at);
            }
        }
        // Distances run from centre to centre, so 4.6 leaves a gap of 0.6 between two cars in
        // line.
        Assert.True(closest >= 4.6f, $"two cars came as close as {closest:0.00} (a car is 4 long)");
        Assert.Equal(8, maxActive);
        Assert.Equal(0, stillWheels);
        Assert.Equal(0, road.Call<int>("Cars"));
        Assert.True(finished.Count >= 12, $"only {finished.Count} cars went round");
        Assert.Equal(finished.Count, road.Call<int>("Left"));
        // Sorting the set makes it comparable with the ascending open list: this checks which
        // stations were visited, not in what order.
        Assert.All(finished, trip => Assert.Equal(open, trip.Order()));
        var served = road.Get<List<string>>("Served");
        // Stops at index 4 because checkout is counted separately, through CheckedOut.
        foreach (var k in Enumerable.Range(0, 5)) Assert.Equal(lockedSet.Contains(Kinds[k]) ? 0 : finished.Count, served.Count(s => s == Kinds[k]));
        Assert.Equal(finished.Count, road.Get<int>("CheckedOut"));
        // The wash's brushes turned while cars were in it (unless it is locked), and stand still on the empty road.
        Assert.Equal(lockedSet.Contains("Wash"), brush.LocalRotation == brushAtStart);
        var brushAtEnd = brush.LocalRotation;
        host.Step(60, 1.0 / 60.0);
        Assert.Equal(brushAtEnd, brush.LocalRotation);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void No_more_cars_than_the_cap_drive_a_lowered_cap_lets_the_road_empty_and_disposing_removes_it_all()
    {
        var road = RoadWorldScript.Start(host, seconds: 0.5f, maxCars: 3);
        var most = 0;
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            host.Step(1, 1.0 / 60.0);
            most = Math.Max(most, Cars().Count(c => c.SceneObject.ActiveSelf));
            // Compared on each frame, so the script's own count can't drift from the objects
            // switched on in the scene.
            Assert.Equal(Cars().Count(c => c.SceneObject.ActiveSelf), road.Call<int>("Cars"));
        }
        Assert.Equal(3, most);
        // Pooled: the cars that left came back for later trips instead of new ones being made.
        Assert.True(road.Call<int>("Left") > 3, $"{road.Call<int>("Left")} trips");
        Assert.Equal(3, Cars().Count());
        road.SetMaxCars(0);
        Assert.True(host.StepUntil(() => road.Call<int>("Cars") == 0, 60 * 60));

        // Disposed in the middle of traffic: the world leaves the scene, its timers with it, and nothing fires later.
        road.SetMaxCars(3);
        Assert.True(host.StepUntil(() => Cars().Any(c => c.isIn), 60 * 30));
        // Served is a static list of the driver, not of the world, so it can still be read after
        // Dispose to show that no late service was added.
        var served = road.Get<List<string>>("Served").Count;
        road.Call("Dispose");
        host.Step(60 * 10, 1.0 / 60.0);
        Assert.Null(SceneObject.Find("RoadWorld"));
        Assert.Null(SceneObject.Find("RoadCameraControl"));
        Assert.Equal(served, road.Get<List<string>>("Served").Count);
        Assert.DoesNotContain(Tidewharf.Shell.Services.TimerManager.Instance!.Timers.Keys, k => k.StartsWith("RoadWorld", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Workers_walk_from_their_posts_to_the_car_and_back_with_their_walk_animation_fed()
    {
        var road = RoadWorldScript.Start(host, locked: "Wash", seconds: 2f, maxCars: 4);
        road.Call("Level2");
        Assert.Equal(10, road.Call<int>("Workers"));
        var stations = SceneObject.Find("RoadWorld")!.Transform.Find("Stations/Repair")!;
        var post = stations.Find("Posts/P1")!.Position;
        var spot = stations.Find("Spots/S1")!.Position;
        var worker = SceneObject.Find("RepairWorker1")!;
        var animator = worker.GetComponent<Tidewharf.Platform.Animation.AnimationController>()!;
        Assert.True(Vector3.Distance(worker.Transform.Position, post) < 1e-3f);
        // Out to the car while it stands at the repair bay, the legs walking; back to the post once it has gone.
        var walking = 0f;
        // The top speed is gathered inside the polled condition because the worker may already
        // have slowed down in the frame that ends the wait.
        Assert.True(host.StepUntil(() =>
        {
            walking = Math.Max(walking, animator.GetFloat("Speed"));
            return Vector3.Distance(worker.Transform.Position, spot) < 0.02f;
        }, 60 * 30));
        var repairStop = StopOf(road, 1);
        // No frame is stepped since the worker arrived, so this is the traffic at that very
        // moment.
        Assert.Contains(Cars(), c => Vector3.Distance(c.Transform.Position, repairStop) < 0.02f);
        Assert.True(walking > 2f, $"walk speed {walking}");
        Assert.True(host.StepUntil(() => Vector3.Distance(worker.Transform.Position, post) < 0.02f, 60 * 10));
        // The locked wash has nobody at its posts.
        Assert.False(SceneObject.Find("RoadWorld")!.Transform.Find("WashWorker0")!.SceneObject.ActiveSelf);
        // Set bypasses the wrapping done in Load, so the outer commas must be written here; the
        // driver looks for ",Repair,". The new string reference makes it parse the list again.
        road.Set("Locked", ",Wash,Repair,");
        host.Step(1, 1.0 / 60.0);
        Assert.Equal(8, road.Call<int>("Workers"));
        Assert.False(worker.ActiveSelf);
    }

    [Fact]
    public void A_drag_pans_the_ground_with_the_finger_glides_on_a_wheel_zooms_and_gestures_on_the_interface_do_nothing()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform.Create("panel", canvas, new Platform.Mathematics.Rect(0, 0, 300, 200)).SceneObject.AddComponent<Image>();
        var road = RoadWorldScript.Start(host);
        var camera = Camera.Main!;
        var input = host.Input;
        // One step per action, so that the world sees each input change in a frame of its own.
        void Frame(Action<ScriptedInputSource> act)
        {
            act(input);
            host.Step(1, 1.0 / 60.0);
        }
        Frame(i => i.MovePointer(new Vector2(640, 360)));
        var home = road.Call<Vector3>("Target");

        // The ground point under the finger stays (nearly: the view is in perspective) under it through the drag.
        var grabbed = Ground(camera, new Vector2(640, 360));
        // The ground distance the finger will cover, measured before the view moves; the tolerance
        // below is 12% of it.
        var travel = Vector3.Distance(grabbed, Ground(camera, new Vector2(840, 460)));
        Frame(i => { i.TouchDown(0, new Vector2(640, 360)); i.Press(PointerButton.Primary, new Vector2(640, 360)); });
        // Ten moves rising one pixel for every two across: x = 840 gives y = 360 + 200 / 2 = 460,
        // the end point measured above.
        for (var x = 660; x <= 840; x += 20) Frame(i => { i.TouchMove(0, new Vector2(x, 360 + (x - 640) / 2)); i.MovePointer(new Vector2(x, 360 + (x - 640) / 2)); });
        var under = Ground(camera, new Vector2(840, 460));
        Assert.True(Vector3.Distance(grabbed, under) < 0.12f * travel, $"grabbed {grabbed}, now under the finger {under}, of {travel} travelled");
        var dragged = road.Call<Vector3>("Target");
        Assert.True(dragged.X < home.X - 5f && dragged.Z < home.Z - 3f, $"{home} -> {dragged}");

        // Released while moving, the view glides on the same way and comes to rest.
        Frame(i => { i.TouchUp(0); i.Release(PointerButton.Primary); });
        host.Step(30, 1.0 / 60.0);
        var glided = road.Call<Vector3>("Target");
        Assert.True(glided.X < dragged.X - 0.5f, $"{dragged} -> {glided}");
        host.Step(300, 1.0 / 60.0);
        var rest = road.Call<Vector3>("Target");
        host.Step(30, 1.0 / 60.0);
        Assert.Equal(rest, road.Call<Vector3>("Target"));

        // The wheel zooms in and out within bounds, and the camera follows.
        var far = Vector3.Distance(camera.Transform.Position, rest);
        Frame(i => i.Wheel(2));
        Assert.True(road.Call<float>("Zoom") < 1f);
        Assert.True(Vector3.Distance(camera.Transform.Position, rest) < far);
        // Far more turns than needed, to run into the upper bound instead of stopping near it.
        for (var k = 0; k < 20; k++) Frame(i => i.Wheel(-3));
        Assert.Equal(RoadCameraMaxZoom, road.Call<float>("Zoom"), 3);

        // A drag and a wheel turn over the panel leave the view alone.
        var zoom = road.Call<float>("Zoom");
        Frame(i => { i.MovePointer(new Vector2(100, 100)); i.TouchDown(0, new Vector2(100, 100)); i.Press(PointerButton.Primary, new Vector2(100, 100)); });
        // The drag starts on the 300-wide panel and ends at x = 400, beyond it, yet must not pan:
        // where the press began decides.
        for (var x = 120; x <= 400; x += 40) Frame(i => { i.TouchMove(0, new Vector2(x, 100)); i.MovePointer(new Vector2(x, 100)); });
        Frame(i => { i.TouchUp(0); i.Release(PointerButton.Primary); });
        host.Step(30, 1.0 / 60.0);
        Assert.Equal(rest, road.Call<Vector3>("Target"));
        // The zoom sits at its upper bound here, so the wheel is turned inwards, the direction
        // that would show a change.
        Frame(i => { i.MovePointer(new Vector2(150, 100)); i.Wheel(3); });
        Assert.Equal(zoom, road.Call<float>("Zoom"));
    }

    [Fact]
    public void Building_without_the_car_content_loaded_is_an_error_that_names_it()
    {
        // Assert.Throws wants this exact type, so the error must come out of the script call
        // unwrapped. A refused driver throws the same type, which is why the message is checked as
        // well.
        var error = Assert.Throws<InvalidOperationException>(() => RoadWorldScript.Load(host, ["prefabs/road/roadworld_template.assetbundle", "prefabs/worker_template.assetbundle"]));
        Assert.Contains("\"Prefabs/Road/ServiceCar.template\" is not loaded", error.Message);
        Assert.Null(SceneObject.Find("RoadWorld"));
    }

    private const float RoadCameraMaxZoom = 1.6f;

    /// <summary>
    /// Solves Origin.Y + t * Direction.Y = 0 for the plane y = 0: from height 20 with a slope of
    /// -0.5, t is 40. The ray must not be level, or the division has no finite result.
    /// </summary>
    private static Vector3 Ground(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    /// <summary>
    /// Goes through reflection because the wrapper's Call passes no arguments, and Stop needs the
    /// station number.
    /// </summary>
    private static Vector3 StopOf(RoadWorldScript road, int kind) => (Vector3)road.Type.GetMethod("Stop")!.Invoke(null, [kind])!;
}
