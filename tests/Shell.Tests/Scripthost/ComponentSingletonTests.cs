/*
 * Checks the life of a component of which one instance is kept: creation on first access, removal
 * of duplicates, replacement after destruction, and survival of scene loads. Manager is the
 * singleton under test and records the names of the objects it is created on. Extra is a bystander
 * that shows what happens to other components on the same scene object.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class ComponentSingletonTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    public sealed class Manager : ComponentSingleton<Manager>
    {
        /// <summary>
        /// This list is static and keeps names from earlier tests, so a test that reads it must
        /// clear it first.
        /// </summary>
        public static List<string> Created { get; } = [];

        public override void OnCreate()
        {
            // The base call comes first, and the name is recorded afterwards even when this
            // instance turns out to be a duplicate.
            base.OnCreate();
            Created.Add(SceneObject.Name);
        }
    }

    private sealed class Extra : Behaviour
    {
    }

    /// <summary>
    /// Evaluated afresh on each call. Only living root objects of the loaded scenes are listed, so
    /// destroyed ones do not count.
    /// </summary>
    private static IEnumerable<SceneObject> AllObjects() =>
        World.Current.Scenes.LoadedScenes.SelectMany(s => s.Roots).Where(EngineObject.IsAlive);

    [Fact]
    public void Instance_creates_one_kept_object_named_after_the_type_and_returns_it_again()
    {
        // The world must start empty, or the Single check below could not tell which object
        // Instance made.
        Assert.Empty(AllObjects());
        var first = Manager.Instance;

        var sceneObject = Assert.Single(AllObjects());
        Assert.Equal("Manager", sceneObject.Name);
        Assert.Same(first, Assert.Single(sceneObject.GetComponents<Manager>()));
        Assert.Equal(2, sceneObject.ComponentCount); // the transform and the manager
        Assert.Same(World.Current.Scenes.KeptScene, sceneObject.Scene);
        Assert.Equal(ObjectFlags.NotSavedWithScene | ObjectFlags.KeptWhenUnusedAssetsUnload, sceneObject.Flags);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void A_second_component_destroys_its_whole_scene_object_and_the_first_stays()
    {
        var host1 = new SceneObject("launch");
        var first = host1.AddComponent<Manager>();
        var duplicateObject = new SceneObject("duplicate", typeof(Extra));
        var extra = duplicateObject.GetComponent<Extra>();
        // Drops the name "launch" recorded above, so the next check sees the duplicate alone.
        Manager.Created.Clear();

        var duplicate = duplicateObject.AddComponent<Manager>();
        Assert.Equal(["duplicate"], Manager.Created); // the derived creation code still ran
        Assert.Same(first, Manager.Instance);
        host.Step();

        // The negated "or" demands that all three are gone: the object, the second manager and the
        // unrelated component.
        Assert.False(EngineObject.IsAlive(duplicateObject) || EngineObject.IsAlive(duplicate) || EngineObject.IsAlive(extra));
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void After_the_recorded_one_is_destroyed_a_new_one_is_created()
    {
        var first = Manager.Instance;
        // The scene object is destroyed, not just the component, so the new manager needs a new
        // object.
        EngineObject.Destroy(first.SceneObject);
        host.Step();

        var second = Manager.Instance;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Equal("Manager", Assert.Single(AllObjects()).Name);
    }

    [Fact]
    public void The_managers_scene_object_survives_scene_loads_with_its_other_components()
    {
        var launch = new SceneObject("launch", typeof(Extra));
        // Here the manager joins an existing object, and that whole object, Extra included, must
        // outlive the scene change.
        launch.AddComponent<Manager>();
        World.Current.Scenes.Register("Next", _ => { });
        World.Current.Scenes.LoadAsync("Next");
        host.Step();
        Assert.True(EngineObject.IsAlive(launch.GetComponent<Extra>()));
        Assert.Same(launch, Manager.Instance.SceneObject);
    }
}
