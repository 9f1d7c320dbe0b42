using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// A list of 500 rows laid out at once: a vertical group with a content size fitter (its height follows the
/// rows), each row a horizontal group of an icon, a wrapping name that takes the spare width and a count.
/// "AfterTextChange": one row's name changes, then the whole list is laid out again at once (the other rows'
/// texts are measured from their caches). "AfterWidthChange": the list's width changes, so every name wraps
/// at a new width and is measured again. No budget was set; a frame (16.7 ms) is the ceiling that matters.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    public const int Rows = 500;

    GameLoop _loop = null!;
    UIRect _list = null!;
    Text _changing = null!;
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(1280, 720, out _);

        _list = LayoutFixture.BuildList(Rows, out _changing);
        for (int i = 0; i < 3; i++) _loop.Tick();
        var first = _list.Node.GetChild(0).GetComponent<UIRect>()!;
        Console.WriteLine($"// {Rows} rows, list {_list.Rect.width} x {_list.Rect.height}, first row {first.Rect.width} x {first.Rect.height}");
        if (_list.Rect.height < Rows * 20) throw new InvalidOperationException("the list was not laid out");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void AfterTextChange()
    {
        _flip = !_flip;
        _changing.text = _flip ? "Item 250 (renamed)" : "Item 250";
        LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
    }

    [Benchmark]
    public void AfterWidthChange()
    {
        _flip = !_flip;
        _list.SizeDelta = new Vector2(_flip ? 380 : 400, _list.SizeDelta.Y);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
    }
}
