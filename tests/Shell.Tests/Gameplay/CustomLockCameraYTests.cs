/*
 * Checks that CustomLockCameraY, placed beside a RigCamera, holds the output camera at a fixed
 * height while sideways position and depth still come from the follow rig. The rig aims, RigBrain
 * on the main camera applies the result, and the lock replaces only Y.
 */
using System.Numerics;
using Tidewharf.Platform.CameraRig;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>The height lock on a rig camera that follows a target which climbs and falls.</summary>
public sealed class CustomLockCameraYTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_rig_camera_keeps_the_locked_height_while_following_a_target_up_and_down()
    {
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        main.AddComponent<RigBrain>();
        var target = new SceneObject("car").Transform;
        var rigObject = new SceneObject("rig");
        var rig = rigObject.AddComponent<RigCamera>();
        rig.Follow = target;
        rig.BodyMode = RigBodyMode.FollowOffset;
        rig.FollowOffset = new Vector3(0, 5, -10);
        // Without damping the camera reaches its place within one step, so each position can be
        // checked right after the target moves.
        rig.Damping = Vector3.Zero;
        var lockY = rigObject.AddComponent<CustomLockCameraY>();
        Assert.Equal(10f, lockY.m_YPosition);

        // Unlocked, the offset of 5 would put the camera at heights 5, 35 and −7, none of which is
        // the locked 10.
        foreach (var (height, x) in new[] { (0f, 0f), (30f, 4f), (-12f, -7f) })
        {
            target.Position = new Vector3(x, height, 0);
            host.Step();
            Assert.Equal(10f, camera.Transform.Position.Y, 4);
            Assert.Equal(x, camera.Transform.Position.X, 4);
            Assert.Equal(-10f, camera.Transform.Position.Z, 4);
        }

        lockY.m_YPosition = 3f;
        host.Step();
        Assert.Equal(3f, camera.Transform.Position.Y, 4);
        lockY.Enabled = false;
        host.Step();
        Assert.Equal(-12f + 5f, camera.Transform.Position.Y, 4);
    }
}
