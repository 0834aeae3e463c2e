/*
 * Setup builds a canvas with a 100-row list, settles its layout and builds it once; the benchmark
 * then rebuilds that same canvas on each call. Nothing changes between calls, so the figure covers
 * repeated building of a static list, without creating objects or calling the layout update.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>One frame's gathering and batching of a canvas: a scroll list of 100 rows, each a panel, an icon and a label.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class CanvasBuildBench
{
    Canvas canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineRuntime.Reset();
        canvas = WidgetFactory.Canvas();
        var view = WidgetFactory.VerticalScrollView(canvas.Transform, "list", out var content);
        ((RectTransform)view.Transform).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 700));
        for (int i = 0; i < 100; i++)
        {
            var row = WidgetFactory.Panel(content, "row" + i, Color.White);
            // A hundred rows of 40 ask for 4000 units of height in a view 700 high, so most rows
            // lie outside it.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            var icon = WidgetFactory.Panel(row.Transform, "icon", Color.Red);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(30, 30));
            var label = WidgetFactory.Label(row.Transform, "text", "Row number " + i + " Строка");
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(40, 0);
        }
        // Row positions must be settled before the build reads them, and this first build keeps
        // one-time work out of the measurement.
        LayoutRebuilder.Update();
        canvas.Build();
    }

    [Benchmark]
    public int Build()
    {
        canvas.Build();
        return canvas.BatchCount;
    }
}
