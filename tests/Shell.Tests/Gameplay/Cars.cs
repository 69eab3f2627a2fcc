using System.Numerics;
using Tidewharf.Platform.Animation;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Paths;
using Tidewharf.Platform.Physics;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>Small roads and cars made in code, shaped like the sample templates.</summary>
internal static class Cars
{
    /// <summary>A road with one waypoint per point, in order.</summary>
    public static SceneObject Road(string name, params Vector3[] points)
    {
        var road = new SceneObject(name);
        road.AddComponent<PathContainer>();
        for (var i = 0; i < points.Length; i++)
        {
            var waypoint = new SceneObject($"{name}{i}");
            waypoint.Transform.SetParent(road.Transform);
            waypoint.Transform.Position = points[i];
        }
        return road;
    }

    /// <summary>Points along +X at x = from, from + 1, … (count of them), at height 0 and depth z.</summary>
    public static Vector3[] Line(float from, int count, float z = 0f) =>
        Enumerable.Range(0, count).Select(i => new Vector3(from + i, 0f, z)).ToArray();

    /// <summary>
    /// A car: body volume tagged "CarBody" (2 long), a head trigger child 1.6 ahead (1 long) with the head relay,
    /// wheels under "CAR/Wheel" with the state "Wheel_Rotation", and the road mover (linear paths, set up with Init).
    /// </summary>
    public static MsplineMove Car(string name, Vector3 position, bool wheels = true, bool head = true)
    {
        var car = new SceneObject(name) { Tag = HeadCollision.CarBodyTag };
        car.Transform.Position = position;
        car.AddComponent<BoxTrigger>().Size = new Vector3(1f, 1f, 2f);
        if (head)
        {
            var trigger = new SceneObject(MsplineMove.HeadTriggerName);
            trigger.Transform.SetParent(car.Transform);
            trigger.Transform.LocalPosition = new Vector3(0f, 0f, 1.6f);
            trigger.AddComponent<BoxTrigger>().Size = new Vector3(0.6f, 0.6f, 1f);
        }
        if (wheels)
        {
            var body = new SceneObject("CAR");
            body.Transform.SetParent(car.Transform);
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(body.Transform);
            var spin = new AnimationClip(MsplineMove.WheelState, 1f, loop: true);
            wheel.AddComponent<AnimationController>().Clips = [spin];
        }
        var mover = car.AddComponent<MsplineMove>();
        mover.pathType = Platform.Tweening.PathType.Linear;
        if (head) car.Transform.Find(MsplineMove.HeadTriggerName)!.SceneObject.AddComponent<HeadCollision>();
        mover.Init();
        return mover;
    }

    public static AnimationController? Wheels(MsplineMove car) => car.Transform.Find(MsplineMove.WheelPath)?.SceneObject.GetComponent<AnimationController>();
}
