/*
 * Setup builds the canvas once and draws it three times, so that work done on first use stays out
 * of the figure. The measured method then begins a frame and draws the canvases without stepping
 * the host, so the loop's ticking is not part of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Text;
using Engine.UI;

namespace Benchmarks;

/// <summary>Drawing one canvas of a list screen, warm: 40 rows, each a sliced panel, an icon and a
/// rich-text label in Latin and Japanese, under a mask (the counting backend does no GPU work).</summary>
[MemoryDiagnoser]
public class UiDrawBenchmark
{
    HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var view = new GameObject("View", typeof(RectTransform), typeof(Image), typeof(Mask));
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(1000, 1800);
        var font = SystemFonts.ForLocale("ja");
        var tex = new Texture2D(32, 32);
        // The border of 8 on each side leaves a 16 x 16 middle in the 32 x 32 texture; all rows
        // share this sprite.
        var sprite = new Sprite(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f), 100f, new Vector4(8, 8, 8, 8));
        for (int i = 0; i < 40; i++)
        {
            var row = new GameObject("Row", typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)row.transform;
            rt.SetParent(view.transform, false);
            rt.sizeDelta = new Vector2(960, 40);
            // A pitch of 45 leaves a gap of 5 between rows of 40. The 40 rows together span 39 *
            // 45 + 40 = 1,795, just under the view's height of 1,800.
            rt.anchoredPosition = new Vector2(0, 880 - i * 45);
            var img = row.GetComponent<Image>();
            img.sprite = sprite; img.type = ImageType.Sliced;
            var icon = new GameObject("Icon", typeof(RectTransform), typeof(Image));
            icon.transform.SetParent(rt, false);
            ((RectTransform)icon.transform).sizeDelta = new Vector2(36, 36);
            var text = new GameObject("Text", typeof(RectTransform), typeof(Label));
            text.transform.SetParent(rt, false);
            ((RectTransform)text.transform).sizeDelta = new Vector2(800, 40);
            var label = text.GetComponent<Label>();
            label.font = font;
            label.fontSize = 28;
            // The index makes each label's text different: row 4 reads "Row 4 x5 振り子 4", with x5
            // in colour.
            label.text = $"Row {i} <color=#7CE0FF>x{i + 1}</color> 振り子 {i}";
        }
        for (int i = 0; i < 3; i++) Draw();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Draw()
    {
        var g = _host.Graphics;
        g.BeginFrame(Color.black);
        CanvasRenderer.DrawAll(g);
        // Returning the count gives BenchmarkDotNet a result to consume.
        return g.drawCalls;
    }
}
