using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using UIKit;

namespace Benchmarks;

/// <summary>
/// Scrolls a 10,000-row list (rows of 100 in a viewport of 1,000) from its top to its bottom in
/// 2,000 frames: each frame moves 5 rows, so cells leave, are parked and are handed out again.
/// Measures the table view's layout and cell reuse per frame (no drawing).
/// </summary>
[MemoryDiagnoser]
public class TableViewScrollBenchmark
{
    public const int Rows = 10_000;
    public const int FramesPerPass = 2_000;

    HeadlessHost _host;
    ScrollRect _scroll;
    BenchList _list;

    sealed class BenchCell : UITableViewCell
    {
        public int shown;
    }

    sealed class BenchList : UITableView, IUITableViewDataSource, IUITableViewDelegate
    {
        public BenchCell template;
        public int NumberOfCellsInTableView(UITableView tableView) => Rows;
        public float LengthForCellInTableView(UITableView tableView, int index) => 100f;
        public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
            => ReuseOrCreateCell(template, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);
        public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index) => GetLoadedCell<BenchCell>(index).shown = index;
        public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        _host.loop.renderEnabled = false;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var go = new GameObject("List", typeof(RectTransform), typeof(ScrollRect));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(800f, 1000f);
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        viewport.SetParent(rt, false);
        viewport.SetRectValues(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(viewport, false);
        content.pivot = new Vector2(0.5f, 1f);
        content.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        _scroll = go.GetComponent<ScrollRect>();
        _scroll.viewport = viewport;
        _scroll.content = content;
        _scroll.horizontal = false;
        _scroll.movementType = MovementType.Unrestricted;

        var cellGo = new GameObject("Cell", typeof(RectTransform), typeof(BenchCell));
        cellGo.transform.SetParent(canvas.transform, false);
        cellGo.SetActive(false);

        _list = go.AddComponent<BenchList>();
        _list.template = cellGo.GetComponent<BenchCell>();
        _list.dataSource = _list;
        _list.@delegate = _list;
        _list.ReloadData(0);
        Pass(); // warm: every cell the pass needs exists and is parked or loaded
        Pass();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One pass over the whole length; the figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerPass)]
    public int ScrollWholeLengthPerFrame() => Pass();

    int Pass()
    {
        int sum = 0;
        for (int f = 0; f <= FramesPerPass; f++)
        {
            _scroll.verticalNormalizedPosition = 1f - (float)f / FramesPerPass;
            sum += _list.loadedCellCount;
        }
        return sum;
    }
}
