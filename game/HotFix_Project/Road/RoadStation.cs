using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Rendering;

namespace HotFix_Project.Road;

/// <summary>
/// One station of the world template ("Stations/&lt;kind&gt;"): its stop point on the road (the station's own
/// origin), its model's renderers with their colours, the barrier and greyed look of a locked station, the level
/// lamps, and its workers (two posts; the level decides how many stand there and how fast they walk).
/// </summary>
internal sealed class RoadStation
{
    public const int MaxLevel = 5;
    public const int MaxWorkers = 2;

    private readonly MeshRenderer[] renderers;
    private readonly Color[] colours;
    private readonly SceneObject? barrier;
    private readonly SceneObject?[] lamps = new SceneObject?[MaxLevel];
    private bool locked;

    public RoadStation(StationKind kind, SceneObject root, Color accent)
    {
        Kind = kind;
        Root = root;
        StopPoint = root.Transform.Position;
        var barrierTransform = root.Transform.Find("Barrier");
        barrier = barrierTransform?.SceneObject;
        if (kind == StationKind.Paint) Recolour(root, "PaintColour", accent);
        // The barrier keeps its own red and white: it is only shown on a locked station.
        var all = root.GetComponentsInChildren<MeshRenderer>(true);
        var kept = new List<MeshRenderer>(all.Length);
        foreach (var renderer in all)
        {
            if (barrierTransform is not null && IsUnder(renderer.Transform, barrierTransform)) continue;
            kept.Add(renderer);
        }
        renderers = kept.ToArray();
        colours = new Color[renderers.Length];
        for (var i = 0; i < renderers.Length; i++) colours[i] = renderers[i].Color;
        for (var i = 0; i < MaxLevel; i++) lamps[i] = root.Transform.Find("Level/L" + (i + 1))?.SceneObject;
        // What turns while a car is being worked on: the wash's brushes and roller, the dyno's roller.
        var turning = new List<Transform>(3);
        foreach (var path in TurningParts)
        {
            if (root.Transform.Find(path) is { } part) turning.Add(part);
        }
        spinning = turning.ToArray();
    }

    private static readonly string[] TurningParts = ["Brush0/Bristles", "Brush1/Bristles", "Roller", "RollerF"];

    private readonly Transform[] spinning;
    private int carsIn;

    public StationKind Kind { get; }

    public SceneObject Root { get; }

    /// <summary>Where a car's centre stops for this station.</summary>
    public Vector3 StopPoint { get; }

    public StationWorker[] Workers { get; set; } = [];

    public int Level { get; private set; } = 1;

    public bool Locked => locked;

    /// <summary>Workers standing at this station now: none while locked, else one per level up to two.</summary>
    public int ActiveWorkers => locked ? 0 : Math.Min(Math.Max(Level, 1), Math.Min(MaxWorkers, Workers.Length));

    /// <summary>A world position above the stop point, for a floating text over the station.</summary>
    public Vector3 TextPoint => StopPoint + new Vector3(0f, 3f, 0f);

    public Vector3 Post(int index) => Find("Posts/P" + index);

    public Vector3 Spot(int index) => Find("Spots/S" + index);

    public void SetLevel(int level)
    {
        Level = Math.Clamp(level, 0, MaxLevel);
        for (var i = 0; i < MaxLevel; i++)
        {
            if (lamps[i] is { } lamp) lamp.SetActive(i < Level);
        }
        var speed = 2.2f + 0.45f * Math.Max(Level - 1, 0);
        foreach (var worker in Workers) worker.Speed = speed;
        ShowWorkers();
    }

    /// <summary>Shows the station open, or greyed behind its barrier with nobody at the posts.</summary>
    public void SetLocked(bool value)
    {
        locked = value;
        if (barrier is not null) barrier.SetActive(value);
        for (var i = 0; i < renderers.Length; i++) renderers[i].Color = value ? Greyed(colours[i]) : colours[i];
        ShowWorkers();
    }

    /// <summary>Turns the station's machines while a car is in it.</summary>
    public void Animate(float deltaTime)
    {
        if (carsIn <= 0 || locked) return;
        var step = new Vector3(0f, 360f * deltaTime, 0f);
        foreach (var part in spinning) part.Rotate(step, Space.Self);
    }

    /// <summary>A car stopped: the standing workers walk out to it.</summary>
    public void CarArrived()
    {
        carsIn++;
        var active = ActiveWorkers;
        for (var i = 0; i < active; i++) Workers[i].CarArrived(0f);
    }

    public void CarLeft()
    {
        carsIn = Math.Max(0, carsIn - 1);
        var active = ActiveWorkers;
        for (var i = 0; i < active; i++) Workers[i].CarLeft();
    }

    private void ShowWorkers()
    {
        var active = ActiveWorkers;
        for (var i = 0; i < Workers.Length; i++)
        {
            var show = i < active;
            var worker = Workers[i];
            if (worker.Body.ActiveSelf == show) continue;
            if (!show) worker.Reset();
            worker.Body.SetActive(show);
            if (show) worker.Reset();
        }
    }

    private Vector3 Find(string path) => Root.Transform.Find(path) is { } found ? found.Position : StopPoint;

    private static void Recolour(SceneObject root, string name, Color colour)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Name == name) renderer.Color = colour;
        }
    }

    private static bool IsUnder(Transform transform, Transform ancestor)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor)) return true;
        }
        return false;
    }

    // Locked stations keep a hint of their colour: mostly grey, lightly tinted.
    private static Color Greyed(Color c)
    {
        var grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        grey = 0.35f + grey * 0.45f;
        return new Color(grey * 0.85f + c.R * 0.15f, grey * 0.85f + c.G * 0.15f, grey * 0.85f + c.B * 0.15f, c.A);
    }
}
