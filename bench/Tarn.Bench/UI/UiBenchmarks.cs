/*
 * Measures UI work over 2,000 images and the update of 10,000 running tweens, each against a plain
 * loop that does comparable arithmetic without the engine's machinery. Setup builds an engine
 * context with a manual clock and must run before the benchmarks; Cleanup disposes it. The UI
 * benchmarks share one list of cells, one array of screen rectangles and one test point.
 * UiBenchSmoke runs both classes through the given measurer, and also checks that the hand-written
 * layout floor puts the cells where the layout pass does.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench.UI;

/// <summary>
/// One frame of UI work on a canvas of 2,000 images in grid rows: a full layout pass plus hit-testing one pointer,
/// against the limit, a flat loop doing the same point test over the same 2,000 screen rectangles. The layout pass
/// alone is measured against its floor: a hand-written grid placing the same 2,000 cells through the same rect
/// transform setters the layout group uses, with nothing generic left (no size queries, no rebuild lists).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private EngineContext _ctx = null!;
    private RectTransform _list = null!;
    private readonly List<RaycastResult> _hits = new();
    private Rect[] _rects = [];
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock() });
        _ctx.MakeCurrent();
        _ctx.RunFrame(1f / 60);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var list = new GameObject("List").AddComponent<RectTransform>();
        _list = list;
        list.SetParent(canvas.RectTransform, false);
        list.AnchorMin = Vector2.Zero; list.AnchorMax = Vector2.One; list.SizeDelta = Vector2.Zero;
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(24, 14);
        grid.Spacing = new Vector2(2, 2);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Cell" + i);
            go.AddComponent<RectTransform>().SetParent(list, false);
            go.AddComponent<Image>();
        }
        // A frame has to run before the rectangles are read, because it is what lays out the new
        // cells.
        _ctx.RunFrame(1f / 60);
        var corners = new Vector3[4];
        // Corners 0 and 2 are opposite corners, enough for an axis-aligned rectangle. ToArray
        // evaluates the query here, while the shared corners buffer is refilled for each image.
        _rects = canvas.GetComponentsInChildren<Image>().Select(g =>
        {
            g.RectTransform.GetWorldCorners(corners);
            return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }).ToArray();
        // The centre of one cell; with gaps of 2 between cells it lies in no other, so the flat
        // loop counts one hit.
        _point = _rects[1234].Center;
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark(Baseline = true)]
    public int FlatRectangleLoop()
    {
        var hits = 0;
        var rects = _rects;
        // Goes through all rectangles without stopping at a hit, and the returned count keeps the
        // loop from being optimised away.
        for (int i = rects.Length - 1; i >= 0; i--)
            if (rects[i].Contains(_point)) hits++;
        return hits;
    }

    [Benchmark]
    public int LayoutAndHitTest()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(_list);
        EventSystem.Of(_ctx).RaycastAll(_point, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public void LayoutOnly() => LayoutRebuilder.ForceRebuildLayoutImmediate(_list);

    /// <summary>Each cell's anchored position and size.</summary>
    public (Vector2, Vector2)[] CellRects() =>
        Enumerable.Range(0, _list.ChildCount).Select(i => (RectTransform)_list.GetChild(i)).Select(r => (r.AnchoredPosition, r.SizeDelta)).ToArray();

    /// <summary>The floor of the grid's layout pass: the same cells, the same edges and sizes, set directly.</summary>
    [Benchmark]
    public void LayoutFloor()
    {
        var grid = _list.GetComponent<GridLayoutGroup>()!;
        float width = _list.Rect.Width, cw = grid.CellSize.X, ch = grid.CellSize.Y, sx = grid.Spacing.X, sy = grid.Spacing.Y;
        // The last column needs no gap after it, so one spacing is added to the width: a width of
        // 50 gives (50 + 2) / 26 = 2 columns, as 24 + 2 + 24 fits exactly. The 0.001 keeps
        // rounding from losing such a column, and Max keeps a narrow list from dividing by zero
        // below.
        int columns = Math.Max(1, (int)((width + sx + 0.001f) / (cw + sx)));
        int n = _list.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = (RectTransform)_list.GetChild(i);
            // With 38 columns, cell 1234 is in column 1234 % 38 = 18 and row 1234 / 38 = 32, so
            // its left edge is at 18 × 26 = 468 and its top edge at 32 × 16 = 512.
            child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, i % columns * (cw + sx), cw);
            child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, i / columns * (ch + sy), ch);
        }
    }

    [Benchmark]
    public int HitTestOnly()
    {
        EventSystem.Of(_ctx).RaycastAll(_point, _hits);
        return _hits.Count;
    }
}

/// <summary>10,000 running tweens advanced by one frame, against a flat loop doing the same easing arithmetic.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private EngineContext _ctx = null!;
    private TweenManager _manager = null!;
    private readonly float[] _values = new float[Count];
    private readonly float[] _elapsed = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock() });
        _ctx.MakeCurrent();
        _manager = TweenManager.Of(_ctx);
        for (int i = 0; i < Count; i++)
        {
            // A for loop has one variable for all its turns, so without this copy the lambdas
            // would share i's last value, 10,000, which is outside the array.
            var k = i;
            // Durations run from 1 to 7 s (tween 9 takes 1 + 9 % 7 = 3 s). Endless loops keep the
            // tweens running however often the benchmark calls Update.
            Tweens.To(() => _values[k], v => _values[k] = v, 100f, 1f + (i % 7)).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    [Benchmark(Baseline = true)]
    public float FlatEaseLoop()
    {
        for (int i = 0; i < Count; i++)
        {
            var d = 1f + (i % 7);
            // The remainder restarts an ease at its end: 0.99 s plus 1/60 s in a 1 s ease becomes
            // about 0.007 s. The durations match those of the tweens.
            _elapsed[i] = (_elapsed[i] + 1f / 60) % d;
            _values[i] = 100f * Easing.Evaluate(Ease.OutQuad, _elapsed[i] / d);
        }
        return _values[0];
    }

    [Benchmark]
    public float UpdateTenThousandTweens()
    {
        // Calls the manager itself and not RunFrame, so only tween work is timed.
        _manager.Update(1f / 60, 1f / 60);
        return _values[0];
    }
}

/// <summary>The smoke run's report of the UI and tween ratios.</summary>
internal static class UiBenchSmoke
{
    public static void Run(WorldBenchSmoke.Measurer measure)
    {
        var ui = new UiFrameBenchmarks();
        ui.Setup();
        try
        {
            var full = measure(() => ui.LayoutAndHitTest(), 50, out var fullAlloc);
            var flat = measure(() => ui.FlatRectangleLoop(), 200, out _);
            ui.LayoutOnly();
            // CellRects copies the values into an array, so this snapshot outlives LayoutFloor's
            // writes to the same cells. The comparison is exact, and a mismatch is only reported;
            // the measurements still run.
            var laid = ui.CellRects();
            ui.LayoutFloor();
            if (!laid.SequenceEqual(ui.CellRects())) Console.WriteLine("ui: the layout floor does not place the cells as the layout pass does");
            var layout = measure(() => ui.LayoutOnly(), 50, out _);
            var floor = measure(() => ui.LayoutFloor(), 50, out _);
            Console.WriteLine($"ui: layout + hit test of 2000 elements {full:F1} us, flat rectangle loop {flat:F1} us, ratio {full / flat:F0}; {fullAlloc} bytes allocated per frame; " +
                              $"layout alone {layout:F1} us against its floor (the same cells set directly) {floor:F1} us, ratio {layout / floor:F1}");
        }
        finally { ui.Cleanup(); }
        var tw = new TweenBenchmarks();
        tw.Setup();
        try
        {
            var tweens = measure(() => tw.UpdateTenThousandTweens(), 50, out var tweenAlloc);
            var flat = measure(() => tw.FlatEaseLoop(), 50, out _);
            Console.WriteLine($"tweens: 10000 running {tweens:F1} us, flat easing loop {flat:F1} us, ratio {tweens / flat:F1}; {tweenAlloc} bytes allocated per frame");
        }
        finally { tw.Cleanup(); }
    }
}
