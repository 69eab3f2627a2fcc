/*
 * Loads sample road and car templates from bundles, lets a compiled script set two cars going on
 * the same road, and follows them until one has queued behind the other, been pushed on and been
 * stopped. The script's Init creates and starts the cars; afterwards the test finds them by name,
 * steps the host until the expected state appears, and in the end calls the script's Release
 * through the app domain. The script reports by log lines whose exact text the test searches, so
 * both sides must keep the same wording and object names.
 */
using System.Numerics;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Tests.Resources;
using Tidewharf.Shell.Tests.Scripthost;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>The sample road and car templates from the built bundles, driven by a compiled script through the bound surface.</summary>
public sealed class RoadScriptTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Init is called on a car before its fields are set because it clears isIn and
    /// isArriveWorkerOut. The speed is set before CreateRoadPath so that OriginSpeed holds it, and
    /// ChangeSpeed and Pause come after, when there is a tween to act on. The follower starts 8
    /// units from the lead at three times its speed, then four times, so it can catch up.
    /// </summary>
    private const string Script = """
        using Tidewharf.Platform.Assets.Templates;
        using Tidewharf.Platform.Physics;
        using Tidewharf.Shell.Gameplay;
        using Tidewharf.Shell.Resources;
        namespace HotFix_Project
        {
            public static class Main
            {
                public static int LeadArrived;
                public static int Touches;
                public static string Pointer = "";

                public static void Init()
                {
                    var resources = ResMgr.Instance;
                    var road = EngineObject.Instantiate(resources.GetAssetCache<AssetTemplate>("Prefabs/Road.template"), null);
                    var carTemplate = resources.GetAssetCache<AssetTemplate>("Prefabs/Car.template");
                    var roads = new List<SceneObject>();
                    roads.Add(road);

                    var lead = EngineObject.Instantiate(carTemplate, null);
                    lead.Name = "lead";
                    lead.Transform.Position = new Vector3(0f, 0f, -12f);
                    var leader = lead.GetComponent<MsplineMove>();
                    leader.Init();
                    leader.speed = 3f;
                    leader.CreateRoadPath(roads, () => { LeadArrived++; Log.Info("lead arrived"); }, false, false);
                    lead.GetComponent<BodyCollision>().Init(other => { Touches++; Log.Info("lead touched by " + other.SceneObject.Name); }, null);

                    var follow = EngineObject.Instantiate(carTemplate, null);
                    follow.Name = "follower";
                    follow.Transform.Position = new Vector3(-8f, 0f, -12f);
                    var follower = follow.GetComponent<MsplineMove>();
                    follower.Init();
                    follower.speed = 9f;
                    follower.isIn = true;
                    follower.isArriveWorkerOut = true;
                    follower.CreateRoadPath(roads, () => Log.Info("follower arrived"), false, false);
                    follower.ChangeSpeed(12f);
                    follower.Pause(0.5f);
                    Log.Info("head trigger " + (follower.carHeadCollider == null ? "missing" : follower.carHeadCollider.SceneObject.Name));

                    var panel = new SceneObject("panel");
                    var relay = panel.AddComponent<HotfixPointerTrigger>();
                    relay.Init(data => Pointer += "down ", data => Pointer += "up ");
                    Log.Info("pointer down " + relay.pointerDown);
                }

                public static void Release()
                {
                    var follow = SceneObject.Find("follower");
                    follow.Transform.Find("headTrigger").SceneObject.GetComponent<HeadCollision>().StopForce();
                    var mover = follow.GetComponent<MsplineMove>();
                    mover.Stop();
                    mover.Resume();
                    Log.Info("released " + mover.isIn + " " + mover.carHeadCollider.Enabled);
                }
            }
        }
        """;

    [Fact]
    public void A_script_drives_the_sample_cars_on_the_sample_road_and_the_follower_queues_then_is_pushed_on()
    {
        // The car template carries shell components such as MsplineMove, so they are registered
        // before it is loaded and instantiated.
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        SampleBundles.Load(host, "prefabs/road_template.assetbundle", "prefabs/car_template.assetbundle");

        var wrapper = HotfixScript.Load(Script);
        wrapper.EnterGame();
        // Checked here, straight after the script's Init, because the forced push further on logs
        // an error as part of its normal course.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        var lead = SceneObject.Find("lead")!.GetComponent<MsplineMove>()!;
        var follower = SceneObject.Find("follower")!.GetComponent<MsplineMove>()!;
        Assert.Equal(7, lead.waypoints.Length);
        // ChangeSpeed moved speed to 12 and left OriginSpeed at 9. The tween is not playing
        // because of the 0.5 s pause; the test has stepped no frame yet.
        Assert.Equal((12f, 9f, true, false), (follower.speed, follower.OriginSpeed, follower.isArriveWorkerOut, follower.tween.IsPlaying));
        Assert.Equal(Platform.Tweening.PathType.Linear, lead.pathType);
        Assert.Contains(host.Log.Entries, e => e.Message == "head trigger headTrigger");
        Assert.Contains(host.Log.Entries, e => e.Message == "pointer down False");

        // The faster follower catches the lead up and waits behind it, driving on 0.2 s after the lead pulls away.
        Assert.True(host.StepUntil(() => lead.hitMs!.Contains(follower), 60 * 20));
        Assert.False(follower.tween.IsPlaying);
        Assert.True(Count("lead touched by headTrigger") >= 1);
        Assert.True(host.StepUntil(() => Count("lead arrived") == 1, 60 * 40));
        Assert.Equal(new Vector3(-14f, 0f, -12f), lead.Transform.Position);
        Assert.Equal(0f, lead.Animator!.Speed);

        // Behind the lead standing at the end, the follower (in a station) is pushed on after 1.5 s with its head off.
        Assert.True(host.StepUntil(() => lead.hitMs!.Contains(follower) && !follower.tween.IsPlaying, 60 * 10));
        var stopped = host.World.Time.ElapsedTime;
        Assert.True(host.StepUntil(() => follower.tween.IsPlaying, 120));
        // The 0.05 s either way is 3 frames at 60 a second, room for the wait to be counted in
        // whole frames.
        Assert.InRange(host.World.Time.ElapsedTime - stopped, 1.45, 1.55);
        Assert.False(follower.carHeadCollider!.Enabled);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "强制移动");

        wrapper.appdomain!.Invoke("HotFix_Project.Main", "Release");
        // The script set isIn to true and the push switched the head off; after StopForce, Stop
        // and Resume both are back, which the two printed values show.
        Assert.Contains(host.Log.Entries, e => e.Message == "released False True");
        // Resume after Stop does not bring the tween back, so the follower can no longer arrive.
        Assert.False(follower.tween.IsActive);
        host.Step(60);
        Assert.Equal(1, Count("lead arrived"));
        Assert.Equal(0, Count("follower arrived"));
    }

    private int Count(string message) => host.Log.Entries.Count(e => e.Message == message);
}
