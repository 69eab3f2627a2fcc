using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>A reward coin that spins about its own axes at a random rate and destroys its scene object once older than 2 seconds of game time.</summary>
public sealed class AwardGold : Behaviour
{
    private Vector3 rotate;
    private float rotateSpeed = 3f;
    private float timer;

    public override void OnCreate()
    {
        rotateSpeed = 3f;
        var random = World.Current.Random;
        rotate = new Vector3(random.Value * 360f, random.Value * 360f, random.Value * 360f);
    }

    public override void OnTick()
    {
        var delta = World.Current.Time.DeltaTime;
        Transform.Rotate(rotate * rotateSpeed * delta, Space.Self);
        timer += delta;
        if (timer > 2f) Destroy(SceneObject);
    }
}
