using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.Tweening;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Cars looping a round road in the current world, one waypoint per car, each car built like the sample template: a
/// body volume tagged "CarBody", a head trigger with the head relay, wheels with their animation, and the road mover
/// in loop mode. Cars run at five different speeds, so the faster ones keep catching up, stopping behind and driving
/// on 0.2 s after the way is free: the car-following rule is at work every frame.
/// </summary>
internal static class RoadTrafficScene
{
    public static MsplineMove[] Build(int carCount, float radius)
    {
        var road = new SceneObject("road");
        var path = road.AddComponent<PathContainer>();
        for (var i = 0; i < carCount; i++)
        {
            var angle = i * MathF.Tau / carCount;
            var waypoint = new SceneObject("wp" + i);
            waypoint.Transform.SetParent(road.Transform);
            waypoint.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
        }
        var spin = new AnimationClip(MsplineMove.WheelState, 1f, loop: true);
        spin.AddChannel(new AnimationChannel("FL", AnimatedProperty.EulerAngles, [new AnimationKey(0f, Vector4.Zero), new AnimationKey(1f, new Vector4(360f, 0f, 0f, 0f))]));
        var cars = new MsplineMove[carCount];
        for (var i = 0; i < carCount; i++) cars[i] = Car(i, path, spin);
        return cars;
    }

    /// <summary>Checks that queues have formed (some cars stand, some drive) and prints how many wait.</summary>
    public static void Report(MsplineMove[] cars, string when)
    {
        var stopped = cars.Count(c => !c.tween.IsPlaying);
        var waiting = cars.Sum(c => c.hitMs!.Count);
        if (stopped == 0 || stopped == cars.Length) throw new InvalidOperationException($"The road should have some cars waiting and some driving; {stopped} of {cars.Length} stand.");
        var pending = cars.Count(c => c.carHeadCollider!.GetComponent<HeadCollision>()!.ResumePending);
        Console.WriteLine($"// {when}: {stopped} cars standing, {waiting} recorded as waiting behind another, {pending} about to drive on");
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
}
