using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Slingtown.Engine;

BenchmarkRunner.Run<UiBenchmarks>(args: args);

/// <summary>
/// The screen interface's per-frame work on a headless host: one frame of a HUD of N elements (layout twice,
/// button handling) and one hit test at a point, as the input service runs every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost _host = null!;

    [Params(50, 200)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Path.GetTempPath() });
        var canvas = ScreenInterface.CreateCanvas();
        var rng = new Random(3);
        for (int i = 0; i < Elements / 5; i++)
        {
            // A panel with a button, a label, an icon and a bar: a typical HUD group.
            var panel = ScreenInterface.CreateElement<Image>(canvas.Transform, $"panel{i}");
            panel.RectTransform.anchoredPosition = new Vector2(rng.Next(-600, 600), rng.Next(-330, 330));
            panel.RectTransform.sizeDelta = new Vector2(160, 60);
            var button = ScreenInterface.CreateElement<Image>(panel.Transform, "button");
            button.SceneObject.AddComponent<Button>();
            ScreenInterface.CreateElement<Text>(button.Transform, "label").text = "Upgrade";
            ScreenInterface.CreateElement<Image>(panel.Transform, "icon");
            ScreenInterface.CreateElement<Image>(panel.Transform, "bar").FillAmount = 0.5f;
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark]
    public int HitTest() => ScreenInterface.HitTest(new Vector2(640, 360)).Count;
}
