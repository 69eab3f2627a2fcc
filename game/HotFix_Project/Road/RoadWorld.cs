using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Shell.Resources;

namespace HotFix_Project.Road;

/// <summary>
/// The service road of the sample game: the road loop with its six stations, the cars that enter at the road's
/// start, queue behind each other, stop at every open station for its work time and pay at the checkout, the
/// workers who walk out to them, and the camera that the player pans, glides and zooms. Load the content first
/// (<see cref="RoadContent.Load"/>), then <see cref="Build"/>; the world steps itself every frame until
/// <see cref="Dispose"/>. Cars and workers are pooled, so a running road allocates nothing per frame.
/// </summary>
public sealed class RoadWorld
{
    /// <summary>The route index of the road's exit, after the last station.</summary>
    public const int ExitIndex = 6;

    /// <summary>Seconds between two cars entering at most.</summary>
    public const float SpawnInterval = 1.3f;

    /// <summary>A new car enters only when no car is nearer the start than this.</summary>
    public const float SpawnClearance = 7f;

    private static readonly string[] PathNames = ["ToStop", "ToRepair", "ToWash", "ToPaint", "ToPerformance", "ToCheckout", "Exit"];

    private static readonly Color[] CarColours =
    [
        new(0.18f, 0.45f, 0.85f, 1f), new(0.88f, 0.27f, 0.24f, 1f), new(0.98f, 0.78f, 0.25f, 1f), new(0.2f, 0.68f, 0.42f, 1f),
        new(0.95f, 0.95f, 0.93f, 1f), new(0.55f, 0.33f, 0.8f, 1f), new(0.96f, 0.55f, 0.2f, 1f), new(0.25f, 0.27f, 0.32f, 1f),
        new(0.35f, 0.78f, 0.9f, 1f),
    ];

    private readonly RoadStation[] stations;
    private readonly List<SceneObject>[][] routes;
    private readonly List<RoadCar> cars = [];
    private readonly List<RoadCar> parked = [];
    private readonly AssetTemplate carTemplate;
    private readonly Vector3 spawnPoint;
    private readonly Quaternion spawnFacing;
    private Func<StationKind, bool> isOpen = static _ => true;
    private Func<StationKind, float> workSeconds = static _ => 2f;
    private float spawnWait;
    private bool disposed;

    private RoadWorld(SceneObject root, AssetTemplate carTemplate, AssetTemplate workerTemplate)
    {
        Root = root;
        this.carTemplate = carTemplate;
        var paths = new SceneObject[PathNames.Length];
        for (var i = 0; i < PathNames.Length; i++) paths[i] = Child(root, "Paths/" + PathNames[i]);
        spawnPoint = Child(root, "Paths/Spawn").Transform.Position;
        var first = paths[0].Transform.GetChild(0).Position - spawnPoint;
        spawnFacing = Rotation.LookRotation(new Vector3(first.X, 0f, first.Z));
        // Every route from a stop (or the start, -1) to a later stop (or the exit), made once.
        routes = new List<SceneObject>[ExitIndex + 1][];
        for (var from = -1; from < ExitIndex; from++)
        {
            var row = new List<SceneObject>[ExitIndex + 1];
            for (var to = from + 1; to <= ExitIndex; to++)
            {
                var list = new List<SceneObject>(to - from);
                for (var k = from + 1; k <= to; k++) list.Add(paths[k]);
                row[to] = list;
            }
            routes[from + 1] = row;
        }
        var paintColour = Color.TryParseHtml(SampleRelease.PaintBoothColour, out var parsed) ? parsed : new Color(0.75f, 0.22f, 0.17f, 1f);
        PaintColour = paintColour;
        stations = new RoadStation[ExitIndex];
        for (var i = 0; i < ExitIndex; i++)
        {
            var kind = (StationKind)i;
            var station = new RoadStation(kind, Child(root, "Stations/" + kind), paintColour);
            var workers = new StationWorker[RoadStation.MaxWorkers];
            for (var w = 0; w < workers.Length; w++)
            {
                var body = EngineObject.Instantiate(workerTemplate, root.Transform);
                body.Name = kind + "Worker" + w;
                var post = station.Post(w);
                var spot = station.Spot(w);
                var side = new Vector3(spot.Z - post.Z, 0f, post.X - spot.X) * 0.35f;
                workers[w] = new StationWorker(body, post, spot, (post + spot) * 0.5f + side);
                Tint(body, kind);
            }
            station.Workers = workers;
            station.SetLevel(1);
            stations[i] = station;
        }
        Camera = new RoadCamera(root);
        Ticker = root.AddComponent<RoadTicker>();
        Ticker.Owner = this;
    }

    /// <summary>Whether a station is open; a locked one is driven past and shows greyed behind a barrier. All open by default.</summary>
    public Func<StationKind, bool> IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value ?? throw new ArgumentNullException(nameof(value));
            ShowLocks();
        }
    }

    /// <summary>Seconds a car spends at a station. Two by default.</summary>
    public Func<StationKind, float> WorkSeconds
    {
        get => workSeconds;
        set => workSeconds = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A car finished at a station other than the checkout; the position is above the station, for a floating text.</summary>
    public event Action<StationKind, Vector3>? CarServiced;

    /// <summary>A car paid at the checkout; the position is above the checkout.</summary>
    public event Action<Vector3>? CarCheckedOut;

    /// <summary>Cars on the road at most; no new car enters while this many drive. Eight by default.</summary>
    public int MaxCars { get; set; } = 8;

    /// <summary>Workers standing at the open stations now.</summary>
    public int WorkerCount
    {
        get
        {
            var count = 0;
            foreach (var station in stations) count += station.ActiveWorkers;
            return count;
        }
    }

    /// <summary>Cars on the road now.</summary>
    public int CarCount => cars.Count;

    /// <summary>Cars that have left the road by the exit since the world was built.</summary>
    public int CarsLeft { get; private set; }

    public SceneObject Root { get; }

    public RoadCamera Camera { get; }

    internal RoadTicker Ticker { get; }

    /// <summary>The paint booth's colour (the release's), which painted cars leave in.</summary>
    internal Color PaintColour { get; }

    /// <summary>
    /// Instantiates the road world from the loaded content (see <see cref="RoadContent.Load"/>) and starts its
    /// traffic. Content that is not loaded is an error naming the missing asset.
    /// </summary>
    public static RoadWorld Build(ResMgr resources)
    {
        var world = Template(resources, RoadContent.WorldAsset);
        var car = Template(resources, RoadContent.CarAsset);
        var worker = Template(resources, RoadContent.WorkerAsset);
        var root = EngineObject.Instantiate(world, null);
        root.Name = "RoadWorld";
        var built = new RoadWorld(root, car, worker);
        built.Tick(0f);
        Log.Info("RoadWorld: the service road is open.");
        return built;
    }

    /// <summary>The stop point of a station's cars on the road.</summary>
    public Vector3 StationPosition(StationKind kind) => stations[Index(kind)].StopPoint;

    /// <summary>A station's level (0 … 5): one worker at level 1, two from level 2, quicker walks and more lamps above.</summary>
    public void SetStationLevel(StationKind kind, int level) => stations[Index(kind)].SetLevel(level);

    /// <summary>The level set with <see cref="SetStationLevel"/>.</summary>
    public int StationLevel(StationKind kind) => stations[Index(kind)].Level;

    /// <summary>Stops the traffic and removes the world (cars, workers, camera control) from the scene.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var car in cars) car.Park();
        cars.Clear();
        Ticker.Owner = null;
        Camera.Dispose();
        EngineObject.Destroy(Root, 0f);
        foreach (var car in parked) EngineObject.Destroy(car.Body, 0f);
        parked.Clear();
    }

    /// <summary>One frame: the stations follow their open or locked state, a car enters when there is room, the camera moves.</summary>
    internal void Tick(float deltaTime)
    {
        if (disposed) return;
        ShowLocks();
        for (var i = 0; i < cars.Count; i++) cars[i].Step();
        for (var i = 0; i < stations.Length; i++) stations[i].Animate(deltaTime);
        spawnWait -= deltaTime;
        if (spawnWait <= 0f && cars.Count < MaxCars && StartIsClear())
        {
            Spawn();
            spawnWait = SpawnInterval;
        }
        Camera.Tick(deltaTime);
    }

    internal RoadStation Station(int index) => stations[index];

    internal bool StationOpen(int index) => IsOpen((StationKind)index);

    internal float WorkTime(int index) => WorkSeconds((StationKind)index);

    /// <summary>The first open station after <paramref name="from"/> (−1: the start), or the exit.</summary>
    internal int NextOpenStation(int from)
    {
        for (var i = from + 1; i < ExitIndex; i++)
        {
            if (StationOpen(i)) return i;
        }
        return ExitIndex;
    }

    internal List<SceneObject> Route(int from, int to) => routes[from + 1][to];

    internal void CarFinished(RoadStation station)
    {
        if (station.Kind == StationKind.Checkout) CarCheckedOut?.Invoke(station.TextPoint);
        else CarServiced?.Invoke(station.Kind, station.TextPoint);
    }

    internal void CarLeftRoad(RoadCar car)
    {
        car.Park();
        cars.Remove(car);
        parked.Add(car);
        CarsLeft++;
    }

    // A station shows as locked from the frame its open state turns false (the game's state may change at any time).
    private void ShowLocks()
    {
        for (var i = 0; i < stations.Length; i++)
        {
            var station = stations[i];
            var locked = !StationOpen(i);
            if (locked != station.Locked) station.SetLocked(locked);
        }
    }

    private bool StartIsClear()
    {
        var limit = SpawnClearance * SpawnClearance;
        foreach (var car in cars)
        {
            if (Vector3.DistanceSquared(car.Position, spawnPoint) < limit) return false;
        }
        return true;
    }

    private void Spawn()
    {
        RoadCar car;
        if (parked.Count > 0)
        {
            car = parked[parked.Count - 1];
            parked.RemoveAt(parked.Count - 1);
        }
        else
        {
            var body = EngineObject.Instantiate(carTemplate, Root.Transform);
            car = new RoadCar(this, body, cars.Count + parked.Count + CarsLeft);
            body.Name = "Car" + car.Number;
        }
        cars.Add(car);
        var colour = CarColours[World.Current.Random.Range(0, CarColours.Length)];
        car.Spawn(spawnPoint, spawnFacing, colour);
    }

    private static int Index(StationKind kind)
    {
        var index = (int)kind;
        if (index < 0 || index >= ExitIndex) throw new ArgumentOutOfRangeException(nameof(kind), "Not a station of the road: " + kind);
        return index;
    }

    private static AssetTemplate Template(ResMgr resources, string asset) =>
        resources.GetAssetCache<AssetTemplate>(asset)
        ?? throw new InvalidOperationException("RoadWorld: the content \"" + asset + "\" is not loaded; load RoadContent first.");

    private static SceneObject Child(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException("RoadWorld: the world template has no \"" + path + "\".");

    // Workers wear their station's colour.
    private static void Tint(SceneObject worker, StationKind kind)
    {
        var colour = kind switch
        {
            StationKind.Stop => new Color(0.24f, 0.55f, 0.85f, 1f),
            StationKind.Repair => new Color(0.95f, 0.6f, 0.29f, 1f),
            StationKind.Wash => new Color(0.22f, 0.71f, 0.88f, 1f),
            StationKind.Paint => new Color(0.93f, 0.93f, 0.9f, 1f),
            StationKind.Performance => new Color(0.61f, 0.32f, 0.88f, 1f),
            _ => new Color(0.15f, 0.68f, 0.38f, 1f),
        };
        foreach (var renderer in worker.GetComponentsInChildren<Tidewharf.Platform.Rendering.MeshRenderer>(true))
        {
            var name = renderer.SceneObject.Name;
            if (name == "Body" || renderer.Transform.Parent is { } parent && parent.SceneObject.Name.StartsWith("Arm", StringComparison.Ordinal)) renderer.Color = colour;
        }
    }
}
