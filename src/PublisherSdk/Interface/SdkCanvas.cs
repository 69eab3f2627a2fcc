using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// The SDK's shared interface canvas and the scene object its managers live on, both kept across scene loads. The
/// canvas draws over every scene canvas (sorting order <see cref="SortingOrder"/>) and scales from a 1280×720
/// reference; when no event system exists one is created with it, so its buttons can be pressed.
/// </summary>
public static class SdkCanvas
{
    public const string CanvasName = "SdkCanvas";
    public const string ManagersName = "SdkManagers";
    public const int SortingOrder = 1000;

    /// <summary>The shared canvas, found by name among live canvases or created.</summary>
    public static Canvas FindOrCreate()
    {
        foreach (var existing in Canvas.AllCanvases)
        {
            if (EngineObject.IsAlive(existing) && existing.SceneObject.Name == CanvasName) return existing;
        }
        var rect = RectTransform.Create(CanvasName);
        rect.SceneObject.Layer = 5;
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = SortingOrder;
        rect.SceneObject.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(rect.SceneObject);
        if (World.Current.FindFirstObjectOfType<EventSystem>() is null)
        {
            var events = new SceneObject("SdkEventSystem");
            events.AddComponent<EventSystem>();
            EngineObject.DontDestroyOnLoad(events);
        }
        return canvas;
    }

    /// <summary>The shared scene object of the SDK's canvas singletons, found by name or created.</summary>
    public static SceneObject Managers()
    {
        if (SceneObject.Find(ManagersName) is { } found && EngineObject.IsAlive(found) && found.Transform.Parent is null) return found;
        var managers = new SceneObject(ManagersName);
        EngineObject.DontDestroyOnLoad(managers);
        return managers;
    }
}
