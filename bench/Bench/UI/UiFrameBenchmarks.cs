using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.Render;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Hosting;
using Platform.UI.Visuals;

namespace Bench.UI;

/// <summary>
/// A whole frame through the UI at 540 x 960 headless: a screen of 40 labels (Chinese and Latin with colour tags),
/// 10 images and 4 input fields (one focused with a selection) under a header and a scroll view, laid out by the UI's
/// layout step and drawn by its draw step into the renderer's bitmap. <see cref="LayoutAndDraw"/> is a frame in which
/// nothing changed but a redraw was asked for (text layouts cached); <see cref="LayoutAndDrawAfterTextChange"/> changes
/// one label's figure first, as a balance push would; <see cref="LoopFrame"/> is one step of the real frame loop.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks : IDisposable
{
    private HeadlessApp app = null!;
    private SkiaSurface surface = null!;
    private UiSystem ui = null!;
    private Label balance = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        app = new HeadlessApp(new TestServices().Services);
        surface = app.Surface!;
        ui = app.Ui;
        Build();
        app.Step();
        app.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // A frame that failed would be logged and cost nothing: say so in the benchmark's output.
        var log = (MemoryLog)app.Services.Log;
        Console.WriteLine($"// frames drawn by the loop: {app.Loop.FramesDrawn}, errors logged: {log.Errors.Count}");
        app.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void LayoutAndDraw()
    {
        ui.Layout(app.Scene);
        surface.BeginFrame();
        ui.DrawFrame(app.Scene, surface);
    }

    [Benchmark]
    public void LayoutAndDrawAfterTextChange()
    {
        balance.Markup = $"房卡余额：<color=green>{1200 + (tick++ & 1023)}</color> 张";
        ui.Layout(app.Scene);
        surface.BeginFrame();
        ui.DrawFrame(app.Scene, surface);
    }

    [Benchmark]
    public void LoopFrame()
    {
        app.Scene.RequestRedraw();
        app.Step();
    }

    private void Build()
    {
        var b = new UiBuilder(ui.Theme);
        var canvas = b.Canvas(app.Scene);
        b.Header(canvas.SceneObject, "代理后台");
        var page = b.ScrollView(canvas.SceneObject, "page", 8, new Platform.UI.Layout.Padding(16, 16, 16, 16));
        page.Rect().Stretch(0, ui.Theme.Sizes.HeaderHeight, 0, 0);
        var rows = page.Content!.SceneObject;
        var rgba = new byte[64 * 64 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(i * 7);
            rgba[i + 1] = (byte)(i * 3);
            rgba[i + 2] = 200;
            rgba[i + 3] = 255;
        }
        var texture = app.Renderer!.Textures.FromRgba(64, 64, rgba);
        var labels = 0;
        for (var i = 0; i < 10; i++)
        {
            var card = b.Card(rows, "card" + i);
            card.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(508, 76));
            var image = b.Image(card.SceneObject, "avatar", Sprite.Whole(texture), 12);
            image.Rect().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(56, 56));
            for (var j = 0; j < 4 && labels < 36; j++, labels++)
            {
                var text = (labels % 4) switch
                {
                    0 => $"玩家 ID {100000 + labels * 37} 昵称 Player{labels}",
                    1 => $"房卡余额：<color=green>{1200 + labels}</color> 张",
                    2 => $"本月售卡 <color=orange>{labels * 13}</color>，返现 <color=red>{labels * 2}.5</color> 元",
                    _ => "公告：今晚 22:00 维护 (about 30 min)",
                };
                var label = b.Markup(card.SceneObject, "l" + j, text, j % 2 == 0 ? 22 : 18);
                label.Rect().Place(Vector2.Zero, new Vector2(80 + (j / 2) * 210, 8 + (j % 2) * 32), new Vector2(200, 30));
                if (labels == 1)
                {
                    balance = label;
                }
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var field = b.InputField(rows, "field" + i, "请输入账号");
            field.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(508, 64));
            field.Text = i == 3 ? "" : $"账号 agent{i} 代理";
            var caption = b.Text(canvas.SceneObject, "caption" + i, "字段 " + i, 18);
            caption.Rect().Place(Vector2.Zero, new Vector2(20, 900 + i * 10), new Vector2(100, 10));
            if (i == 0)
            {
                ui.Focus(field);
                field.Select(2, 7);
            }
        }
    }
}
