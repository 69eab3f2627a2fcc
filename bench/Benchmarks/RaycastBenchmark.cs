using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Ray casting one pointer through 2,000 graphics on 10 overlay canvases (200 each, in a 20 × 10 grid under a panel,
/// so one graphic per canvas lies under the pointer). "Still" is the usual case: nothing moved since the last cast.
/// "AfterMove" moves one graphic before every cast, so every canvas recomputes its hit areas first (the cost of the
/// first cast in a frame in which anything moved). "Frame" runs a whole world frame in which the event system routes
/// the pointer: it moves between two buttons, pressing and releasing on alternate frames (hover, down, up, click).
/// Goal for "Still": under 50 µs per cast; no allocation once warm for all three.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private readonly List<RaycastResult> results = [];
    private World world = null!;
    private EventSystem eventSystem = null!;
    private PointerEventData pointer = null!;
    private RectTransform mover = null!;
    private float offset;
    private int clicks;

    /// <summary>Feeds the pointer without allocating: two positions, the primary button down on every other frame.</summary>
    private sealed class AlternatingPointer : IInputSource
    {
        private int frame;

        public void Poll(InputState state)
        {
            frame++;
            state.SetPointerPosition(frame % 4 < 2 ? new Vector2(650, 370) : new Vector2(100, 100));
            state.SetButton(PointerButton.Primary, frame % 2 == 0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        for (var c = 0; c < 10; c++)
        {
            var canvasRect = RectTransform.Create("canvas" + c);
            canvasRect.SceneObject.AddComponent<Canvas>().SortingOrder = c;
            canvasRect.SceneObject.AddComponent<GraphicRaycaster>();
            var panel = RectTransform.Create("panel", canvasRect);
            panel.AnchorMin = Vector2.Zero;
            panel.AnchorMax = Vector2.One;
            panel.SizeDelta = Vector2.Zero;
            for (var i = 0; i < 200; i++)
            {
                var cell = RectTransform.Create("image" + i, panel);
                cell.AnchorMin = cell.AnchorMax = cell.Pivot = Vector2.Zero;
                cell.SizeDelta = new Vector2(64, 72);
                cell.AnchoredPosition = new Vector2(i % 20 * 64, i / 20 * 72);
                cell.SceneObject.AddComponent<Image>();
                if (c == 0 && i == 0) mover = cell;
            }
        }
        var topCanvas = Canvas.AllCanvases[^1].Transform.GetChild(0);
        topCanvas.GetChild(5 * 20 + 10).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        topCanvas.GetChild(1 * 20 + 1).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        world.InputSource = new AlternatingPointer();
        for (var i = 0; i < 16; i++) world.Frame(1.0 / 60.0);
        if (clicks == 0) throw new InvalidOperationException("The scripted pointer never clicked a button.");
        pointer = new PointerEventData(eventSystem) { Position = new Vector2(650, 370) };
        eventSystem.RaycastAll(pointer, results);
        if (results.Count != 10) throw new InvalidOperationException($"Expected one hit per canvas, got {results.Count}.");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public int Still()
    {
        eventSystem.RaycastAll(pointer, results);
        return results.Count;
    }

    [Benchmark]
    public int Frame()
    {
        world.Frame(1.0 / 60.0);
        return clicks;
    }

    [Benchmark]
    public int AfterMove()
    {
        offset = offset == 0f ? 1f : 0f;
        mover.AnchoredPosition = new Vector2(offset, 0);
        eventSystem.RaycastAll(pointer, results);
        return results.Count;
    }
}
