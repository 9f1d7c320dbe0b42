using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Events;
using Engine.Platform;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// Pointer moves over an overlay canvas of 2,000 images that are all raycast targets: eight overlapping
/// windows (background, title bar, close button, content panel) each holding 82 slots of three images
/// (slot, icon, frame), with hover handlers on the windows and the slots. Budget: under 50 µs per move,
/// raycast and enter/exit included, with no allocation. "PointerMove" runs the input module alone on
/// input polled for the move; "PointerMoveFrame" is the whole frame around it, drawing included.
/// </summary>
[MemoryDiagnoser]
public class PointerBench
{
    public const int Images = 2000;
    const int Moves = 64;

    sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public static int Enters, Exits;
        public void OnPointerEnter(PointerEventData eventData) => Enters++;
        public void OnPointerExit(PointerEventData eventData) => Exits++;
    }

    GameLoop _loop = null!;
    HeadlessBackend _backend = null!;
    PointerInputModule _module = null!;
    readonly InputState _input = new();
    readonly Vector2[] _path = new Vector2[Moves];
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(1280, 720, out _backend);

        var es = EventSystem.GetOrCreate();
        _module = es.Node.GetComponent<PointerInputModule>()!;
        var root = new Node("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();

        int images = 0;
        for (int w = 0; w < 8; w++)
        {
            // 420 x 360 windows, 290 apart across and 340 down: neighbours overlap by 130 and 20 pixels.
            var win = Box(root, "Window" + w, 20 + w % 4 * 290, 10 + w / 4 * 340, 420, 360);
            win.Node.AddComponent<Image>();
            win.Node.AddComponent<Hover>();
            Box(win.Node, "Title", 0, 0, 420, 30).Node.AddComponent<Image>();
            Box(win.Node, "Close", 390, 3, 24, 24).Node.AddComponent<Image>();
            var content = Box(win.Node, "Content", 10, 40, 400, 310);
            content.Node.AddComponent<Image>();
            images += 4;
            for (int s = 0; s < 82; s++)
            {
                var slot = Box(content.Node, "Slot" + s, 4 + s % 10 * 39, 4 + s / 10 * 34, 36, 32);
                slot.Node.AddComponent<Image>();
                slot.Node.AddComponent<Hover>();
                Box(slot.Node, "Icon", 4, 2, 28, 28).Node.AddComponent<Image>();
                Box(slot.Node, "Frame", 0, 0, 36, 32).Node.AddComponent<Image>();
                images += 3;
            }
        }
        if (images != Images) throw new InvalidOperationException($"{images} images");

        // A fixed scribble over the whole screen: most steps change the slot or window under the pointer.
        var rng = new Random(7);
        for (int i = 0; i < Moves; i++) _path[i] = new Vector2(rng.Next(1280), rng.Next(720));

        for (int i = 0; i < 3; i++) _loop.Tick();
        int hits = 0;
        for (int i = 0; i < Moves; i++)
        {
            Move(_path[i]);
            if (_module.GetPointerData(PointerInputModule.MouseLeftId)?.PointerEnter != null) hits++;
        }
        Console.WriteLine($"// {Moves} moves: {hits} over an image, {Hover.Enters} enters and {Hover.Exits} exits");
        if (hits == 0 || Hover.Enters == 0 || Hover.Exits == 0) throw new InvalidOperationException("the moves reach no handler");
    }

    // A rectangle of w x h whose top-left corner is (x, y) from its parent's top-left corner.
    static UIRect Box(Node parent, string name, float x, float y, float w, float h)
    {
        var r = new Node(name, parent).AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>The mouse moves to the next point of the path and the input module handles it.</summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public void PointerMove()
    {
        for (int i = 0; i < Moves; i++) Move(_path[i]);
    }

    void Move(Vector2 to)
    {
        _input.MousePosition = to;
        Input.BeginFrame(_input);
        _module.Process();
    }

    /// <summary>A whole frame with one move: polling, the event system's update, layout and drawing of the canvas.</summary>
    [Benchmark]
    public void PointerMoveFrame()
    {
        _backend.Input.MousePosition = _path[_step++ % Moves];
        _loop.Tick();
    }
}
