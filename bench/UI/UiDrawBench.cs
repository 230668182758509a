/*
 * Builds one canvas of 40 labelled buttons and measures two things on it: drawing the overlay and
 * finding the topmost object under one fixed point. Setup resets the engine and draws once before
 * measuring, so both benchmarks run against a canvas that has already been through a draw.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Bench.UI;

/// <summary>Cost of laying out, drawing and hit-testing a menu-sized canvas (40 buttons with labels).</summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < 40; i++)
        {
            var b = new GameObject("b" + i);
            b.transform.SetParent(canvas.transform, false);
            var rt = b.AddComponent<RectTransform>();
            // Rows are 30 apart but 60 tall, so neighbours overlap by half; y runs from -600 for
            // the first button to 570 for the last.
            rt.anchoredPosition = new Vector2(0, -600 + 30 * i);
            rt.sizeDelta = new Vector2(300, 60);
            b.AddComponent<Image>().cornerRadius = 12;
            b.AddComponent<Button>();
            var l = new GameObject("label");
            l.transform.SetParent(b.transform, false);
            l.AddComponent<RectTransform>().Stretch();
            l.AddComponent<Text>().text = "按钮 Button " + i;
        }
        UiRendering.DrawOverlay(NullUiDrawer.Instance);
    }

    [Benchmark]
    public void Draw() => UiRendering.DrawOverlay(NullUiDrawer.Instance);

    [Benchmark]
    public GameObject? HitTest() => EventSystem.RaycastTopmost(new Vector2(360, 640));

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();
}
