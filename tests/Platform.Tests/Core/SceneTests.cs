/*
 * Covers loading, replacing, adding and unloading scenes by registered name. The constructor
 * registers two builders that each add one recording object, so a scene's presence shows in
 * whether that object can be found. LoadAsync and UnloadAsync return an operation that completes
 * while the host is stepped, whereas LoadNow builds the scene within the call and is allowed only
 * before the first frame. The remaining tests cover unknown names and a builder that throws.
 */
using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class SceneTests : HostFixture
{
    public SceneTests()
    {
        // xUnit creates the class anew for each test, so each one starts with just these two
        // scenes registered.
        World.Scenes.Register("Menu", _ => Add("menu-object"));
        World.Scenes.Register("Level", _ => Add("level-object"));
    }

    [Fact]
    public void A_single_load_replaces_the_scene_but_keeps_objects_marked_to_survive()
    {
        var kept = Add("kept");
        var keptChild = Add("kept-child", kept.SceneObject);
        // Marking a child keeps its whole hierarchy: the parent moves to the kept scene too,
        // although it was never marked itself.
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = Add("dropped");

        var load = World.Scenes.LoadAsync("Menu");
        // The call only starts the load; the old scene is replaced in the next step.
        Assert.False(load.IsDone);
        Host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Menu", World.Scenes.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(kept) && EngineObject.IsAlive(keptChild));
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.Same(World.Scenes.KeptScene, kept.SceneObject.Scene);
        Assert.NotNull(SceneObject.Find("menu-object"));
        Assert.NotNull(SceneObject.Find("kept-child"));
    }

    [Fact]
    public void Activation_waits_for_the_flag_and_progress_stops_at_nine_tenths()
    {
        var load = World.Scenes.LoadAsync("Level");
        // Has to be set before the next step, since a load that may activate finishes in that
        // step.
        load.AllowSceneActivation = false;
        Host.Step(3);
        Assert.False(load.IsDone);
        // 0.9 means loaded but held back; 1 is reported only once the scene is active.
        Assert.Equal(0.9f, load.Progress);
        Assert.Null(SceneObject.Find("level-object"));

        load.AllowSceneActivation = true;
        Host.Step();
        Assert.True(load.IsDone);
        Assert.NotNull(SceneObject.Find("level-object"));
    }

    [Fact]
    public void A_task_waiting_on_a_load_resumes_once_the_scene_is_there()
    {
        var owner = Add("loader");
        // The owner belongs to the scene being replaced. Without the mark, the load its task waits
        // for would destroy it.
        EngineObject.DontDestroyOnLoad(owner);
        string? found = null;
        IEnumerator Load()
        {
            yield return World.Scenes.LoadAsync("Menu");
            found = SceneObject.Find("menu-object")?.Name;
        }
        owner.StartFrameTask(Load());
        // A single step must both finish the load and resume the task, which then already finds
        // the new object.
        Host.Step();
        Assert.Equal("menu-object", found);
    }

    [Fact]
    public void Additive_loads_and_unloads_leave_the_other_scenes_alone()
    {
        World.Scenes.LoadAsync("Menu");
        Host.Step();
        World.Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        Host.Step();
        // An additive load adds its objects without taking over as the active scene.
        Assert.Equal("Menu", World.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("level-object"));

        var unload = World.Scenes.UnloadAsync("Level");
        Host.Step();
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("level-object"));
        Assert.NotNull(SceneObject.Find("menu-object"));
        // An unloaded scene can no longer be looked up by name, and the lookup gives null instead
        // of throwing.
        Assert.Null(World.Scenes.GetSceneByName("Level"));
    }

    [Fact]
    public void A_scene_loaded_at_once_is_built_before_the_first_frame_and_started_in_it()
    {
        var dropped = Add("dropped");
        // Drops the entries made when the old object was created, so the list below holds only
        // what the load causes.
        Journal.Clear();

        var scene = World.Scenes.LoadNow("Menu");

        // The old scene is torn down completely before the new one is built, and all of it happens
        // without a frame.
        Assert.Equal(["dropped.disable", "dropped.destroyed", "menu-object.create", "menu-object.enable"], Journal.Entries);
        Assert.Same(scene, World.Scenes.ActiveScene);
        Assert.Equal("Menu", scene.Name);
        Assert.False(EngineObject.IsAlive(dropped));
        Journal.Clear();
        Host.Step();
        // Start waits for the first frame, where it comes ahead of the first tick.
        Assert.Equal(["menu-object.start", "menu-object.tick", "menu-object.late"], Journal.Entries);
    }

    [Fact]
    public void Once_frames_run_a_scene_is_not_loaded_at_once_and_an_unknown_name_is_refused_before_that()
    {
        Assert.Throws<SceneNotFoundException>(() => World.Scenes.LoadNow("Nowhere"));
        Host.Step();
        var error = Assert.Throws<InvalidOperationException>(() => World.Scenes.LoadNow("Menu"));
        Assert.Contains("use LoadAsync", error.Message, StringComparison.Ordinal);
        // Stepping on shows that the refused call left no load behind to finish later.
        Host.Step();
        Assert.Null(SceneObject.Find("menu-object"));
    }

    [Fact]
    public void An_unknown_scene_name_is_a_clear_error()
    {
        var error = Assert.Throws<SceneNotFoundException>(() => World.Scenes.LoadAsync("Nowhere"));
        // The known names are listed in sorted order: Menu was registered first, yet Level leads.
        Assert.Equal("No scene named \"Nowhere\" is registered. Known scenes: \"Level\", \"Menu\".", error.Message);
        Assert.True(Host.Log.Contains(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_logged_and_still_loaded()
    {
        // The exception must not escape the step or leave the operation waiting forever; it ends
        // up in the log and the load still completes.
        World.Scenes.Register("Broken", _ => throw new InvalidDataException("bad scene"));
        var load = World.Scenes.LoadAsync("Broken");
        Host.Step();
        Assert.True(load.IsDone);
        Assert.True(Host.Log.Contains(LogLevel.Error, "bad scene"));
    }
}
