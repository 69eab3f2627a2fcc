using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Tweening;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One world frame with 500 cars looping a round road of 500 waypoints (radius 480, about 6 units between cars at
/// the start), each car built like the sample template: a body volume tagged "CarBody", a head trigger with the head
/// relay, wheels with their animation, and the road mover in loop mode. Cars run at five different speeds, so the
/// faster ones keep catching up, stopping behind and driving on 0.2 s after the way is free: the car-following rule
/// is at work every frame. Goal: at most 4 ms per frame and no allocation once warm.
/// </summary>
[MemoryDiagnoser]
public class RoadTrafficBenchmark
{
    private const int CarCount = 500;
    private const float Radius = 480f;
    private World world = null!;
    private MsplineMove[] cars = [];

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var road = new SceneObject("road");
        var path = road.AddComponent<PathContainer>();
        for (var i = 0; i < CarCount; i++)
        {
            var angle = i * MathF.Tau / CarCount;
            var waypoint = new SceneObject("wp" + i);
            waypoint.Transform.SetParent(road.Transform);
            waypoint.Transform.Position = new Vector3(MathF.Cos(angle) * Radius, 0f, MathF.Sin(angle) * Radius);
        }
        var spin = new AnimationClip(MsplineMove.WheelState, 1f, loop: true);
        spin.AddChannel(new AnimationChannel("FL", AnimatedProperty.EulerAngles, [new AnimationKey(0f, Vector4.Zero), new AnimationKey(1f, new Vector4(360f, 0f, 0f, 0f))]));
        cars = new MsplineMove[CarCount];
        for (var i = 0; i < CarCount; i++) cars[i] = Car(i, path, spin);
        // Long enough for queues to form and the tweens' first loops to be rebuilt.
        for (var i = 0; i < 60 * 30; i++) world.Frame(1.0 / 60.0);
        var stopped = cars.Count(c => !c.tween.IsPlaying);
        var waiting = cars.Sum(c => c.hitMs!.Count);
        if (stopped == 0 || stopped == CarCount) throw new InvalidOperationException($"The road should have some cars waiting and some driving; {stopped} of {CarCount} stand.");
        var pending = cars.Count(c => c.carHeadCollider!.GetComponent<HeadCollision>()!.ResumePending);
        Console.WriteLine($"// after 30 s: {stopped} cars standing, {waiting} recorded as waiting behind another, {pending} about to drive on");
    }

    private static MsplineMove Car(int index, PathContainer path, AnimationClip spin)
    {
        var car = new SceneObject("car" + index) { Tag = HeadCollision.CarBodyTag };
        car.AddComponent<BoxTrigger>().Size = new Vector3(1.8f, 1.2f, 4f);
        var head = new SceneObject(MsplineMove.HeadTriggerName);
        head.Transform.SetParent(car.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0f, 2.6f);
        head.AddComponent<BoxTrigger>().Size = new Vector3(1.2f, 1f, 1f);
        var body = new SceneObject("CAR");
        body.Transform.SetParent(car.Transform);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(body.Transform);
        new SceneObject("FL").Transform.SetParent(wheel.Transform);
        wheel.AddComponent<AnimationController>().Clips = [spin];
        var mover = car.AddComponent<MsplineMove>();
        head.AddComponent<HeadCollision>();
        mover.Init();
        mover.pathContainer = path;
        mover.pathType = PathType.Linear;
        mover.loopType = LoopType.loop;
        mover.closeLoop = true;
        mover.speed = 4f + index % 5;
        mover.startPoint = index;
        mover.StartMove();
        return mover;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
