using System.Collections;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class SceneTests : HostFixture
{
    public SceneTests()
    {
        World.Scenes.Register("Menu", _ => Add("menu-object"));
        World.Scenes.Register("Level", _ => Add("level-object"));
    }

    [Fact]
    public void A_single_load_replaces_the_scene_but_keeps_objects_marked_to_survive()
    {
        var kept = Add("kept");
        var keptChild = Add("kept-child", kept.SceneObject);
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = Add("dropped");

        var load = World.Scenes.LoadAsync("Menu");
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
        load.AllowSceneActivation = false;
        Host.Step(3);
        Assert.False(load.IsDone);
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
        EngineObject.DontDestroyOnLoad(owner);
        string? found = null;
        IEnumerator Load()
        {
            yield return World.Scenes.LoadAsync("Menu");
            found = SceneObject.Find("menu-object")?.Name;
        }
        owner.StartFrameTask(Load());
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
        Assert.Equal("Menu", World.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("level-object"));

        var unload = World.Scenes.UnloadAsync("Level");
        Host.Step();
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("level-object"));
        Assert.NotNull(SceneObject.Find("menu-object"));
        Assert.Null(World.Scenes.GetSceneByName("Level"));
    }

    [Fact]
    public void An_unknown_scene_name_is_a_clear_error()
    {
        var error = Assert.Throws<SceneNotFoundException>(() => World.Scenes.LoadAsync("Nowhere"));
        Assert.Equal("No scene named \"Nowhere\" is registered. Known scenes: \"Level\", \"Menu\".", error.Message);
        Assert.True(Host.Log.Contains(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_logged_and_still_loaded()
    {
        World.Scenes.Register("Broken", _ => throw new InvalidDataException("bad scene"));
        var load = World.Scenes.LoadAsync("Broken");
        Host.Step();
        Assert.True(load.IsDone);
        Assert.True(Host.Log.Contains(LogLevel.Error, "bad scene"));
    }
}
