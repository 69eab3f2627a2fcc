/*
 * Covers the life of scene objects and components: deferred, immediate and delayed destruction,
 * the callbacks that activation triggers, and the searches by component, name, path, tag and type.
 * The tests build small hierarchies with the fixture's Add, which attaches a RecordingBehaviour,
 * then step the host by hand. Order is checked against the shared journal, which a test clears
 * once its set-up entries no longer matter.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class SceneObjectTests : HostFixture
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_subtree()
    {
        var parent = Add("parent");
        var child = Add("child", parent.SceneObject);
        Journal.Clear();

        // Only requests the destruction: until the frame ends the subtree stays alive and no
        // callback runs.
        EngineObject.Destroy(parent.SceneObject);
        Assert.True(EngineObject.IsAlive(parent) && EngineObject.IsAlive(child.SceneObject));
        Assert.Empty(Journal.Entries);

        Host.Step();
        Assert.False(EngineObject.IsAlive(parent.SceneObject) || EngineObject.IsAlive(child) || EngineObject.IsAlive(child.SceneObject));
        // The doomed objects still live through a full frame. Each phase runs for parent and child
        // before the next one starts, so both are disabled before either gets its destroyed
        // callback.
        Assert.Equal(["parent.start", "child.start", "parent.tick", "child.tick", "parent.late", "child.late", "parent.disable", "child.disable", "parent.destroyed", "child.destroyed"], Journal.Entries);
        Assert.Null(SceneObject.Find("parent"));
        // Null may be passed and counts as not alive.
        Assert.False(EngineObject.IsAlive(null));
    }

    [Fact]
    public void Destroy_at_once_and_destroy_after_a_delay()
    {
        var now = Add("now");
        // Given a component, this removes that component alone and leaves its scene object alive.
        EngineObject.DestroyImmediate(now);
        Assert.False(EngineObject.IsAlive(now));
        Assert.True(EngineObject.IsAlive(now.SceneObject));
        Assert.Null(now.SceneObject.GetComponent<RecordingBehaviour>());

        var later = new SceneObject("later");
        EngineObject.Destroy(later, 0.5f);
        // Four steps of 0.1 s reach 0.4 s, short of the 0.5 s delay; the fifth step reaches it.
        Host.Step(4, 0.1);
        Assert.True(EngineObject.IsAlive(later));
        Host.Step(1, 0.1);
        Assert.False(EngineObject.IsAlive(later));
    }

    [Fact]
    public void The_transform_cannot_be_destroyed_alone()
    {
        var sceneObject = new SceneObject("o");
        // A scene object cannot be without its transform, so the request is refused with a logged
        // error and no exception.
        EngineObject.Destroy(sceneObject.Transform);
        Host.Step();
        Assert.True(EngineObject.IsAlive(sceneObject.Transform));
        Assert.True(Host.Log.Contains(LogLevel.Error, "cannot be destroyed on its own"));
    }

    [Fact]
    public void Activation_drives_creation_enable_and_disable()
    {
        var parent = new SceneObject("parent");
        // Switched off before the child is added, so the child's creation callback has to wait as
        // well.
        parent.SetActive(false);
        var child = Add("child", parent);
        Assert.Empty(Journal.Entries);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // ActiveSelf is the object's own flag; ActiveInHierarchy also needs its ancestors to be
        // active.
        Assert.True(child.SceneObject.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["child.create", "child.enable"], Journal.Entries);
        child.Enabled = false;
        child.Enabled = true;
        parent.SetActive(false);
        // Creation happens once. Later switches, by the component's own flag or by the parent, add
        // only enable and disable entries.
        Assert.Equal(["child.create", "child.enable", "child.disable", "child.enable", "child.disable"], Journal.Entries);

        // The child was enabled and disabled again before any frame ran, so its start is still
        // owed and comes in the first frame after it is active again.
        Host.Step();
        Assert.DoesNotContain("child.start", Journal.Entries);
        parent.SetActive(true);
        Host.Step();
        Assert.Contains("child.start", Journal.Entries);
    }

    [Fact]
    public void Component_queries_on_the_object_its_children_and_parents()
    {
        var root = new SceneObject("root");
        var a = Add("a", root);
        var b = Add("b", a.SceneObject);
        var hidden = Add("hidden", root);
        hidden.SceneObject.SetActive(false);

        // The root has no recording behaviour of its own, so the search goes down and meets a
        // first.
        Assert.Same(a, root.GetComponentInChildren<RecordingBehaviour>());
        Assert.Equal([a, b], root.GetComponentsInChildren<RecordingBehaviour>());
        // Parents come before their children and siblings keep their order; the inactive one
        // appears only when asked for.
        Assert.Equal([a, b, hidden], root.GetComponentsInChildren<RecordingBehaviour>(includeInactive: true));
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(b.Transform);
        // A base type matches derived components. The leaf has no behaviour itself, so the nearest
        // parent that has one answers.
        Assert.Same(b, leaf.GetComponentInParent<Behaviour>());
        Assert.Same(b.SceneObject.Transform, b.GetComponent<Transform>());
        Assert.Null(root.GetComponent<RecordingBehaviour>());
        Assert.Same(a, a.SceneObject.GetComponent(typeof(Behaviour)));
        // A type that is not a component is refused, and so is a second transform.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(Transform)));
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var car = new SceneObject("CAR");
        var wheel = new SceneObject("Wheel") { Tag = "Wheel" };
        wheel.Transform.SetParent(car.Transform);
        var spare = new SceneObject("Spare");
        spare.Transform.SetParent(car.Transform);
        spare.SetActive(false);

        Assert.Same(wheel, SceneObject.Find("Wheel"));
        Assert.Same(wheel, SceneObject.Find("CAR/Wheel"));
        // A leading slash ties the path to a root object, so "/Wheel" finds nothing, because Wheel
        // sits below CAR.
        Assert.Same(wheel, SceneObject.Find("/CAR/Wheel"));
        Assert.Null(SceneObject.Find("/Wheel"));
        Assert.Null(SceneObject.Find("Spare"));
        // Searching through the transform does find inactive children, unlike the global search.
        Assert.Same(spare.Transform, car.Transform.Find("Spare"));
        Assert.Same(wheel, SceneObject.FindWithTag("Wheel"));
        Assert.True(wheel.CompareTag("Wheel"));
        Assert.Equal(SceneObject.DefaultTag, car.Tag);
    }

    [Fact]
    public void Find_first_object_of_type_skips_inactive_and_destroyed_ones()
    {
        // The inactive and the destroyed object are created before the live one, so a search that
        // failed to skip them would return the wrong object.
        var inactive = Add("inactive");
        inactive.SceneObject.SetActive(false);
        var dead = Add("dead");
        EngineObject.DestroyImmediate(dead.SceneObject);
        var live = Add("live");

        Assert.Same(live, World.FindFirstObjectOfType<RecordingBehaviour>());
        Assert.Same(inactive, World.FindFirstObjectOfType<RecordingBehaviour>(includeInactive: true));
    }
}
