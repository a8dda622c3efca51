using System.Numerics;
using App.Screens;
using App.Shell;
using BenchmarkDotNet.Attributes;
using Center;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.Sfs.Data;
using Platform.UI.Building;
using Platform.UI.Controls;

namespace Bench.App;

/// <summary>
/// The records window at 540 x 960 headless with the real renderer, showing the tab of sales to players.
/// <see cref="AnswerToFirstFrame"/> takes an answer of 1,000 lines as it arrives (decoded from its object), hands
/// it to the panel and runs one frame of the loop, layout and drawing included; the two answers it alternates
/// between differ in every line, so no text layout is reused. <see cref="ScrollFrame"/> moves that list on by a
/// fast finger's step and runs one frame.
/// </summary>
[MemoryDiagnoser]
public class RecordsScreenBenchmarks : IDisposable
{
    private const int Lines = 1_000;

    private HeadlessApp app = null!;
    private SceneObject panel = null!;
    private ScrollView view = null!;
    private readonly SFSObject[] answers = new SFSObject[2];
    private int turn;
    private float step;

    [GlobalSetup]
    public void Setup()
    {
        var services = new TestServices();
        app = new HeadlessApp(services.Services);
        Core.joy = new Home(services.Services, app.Scene, new HomeSettings { DebugMode = false });
        var canvas = new UiBuilder(app.Ui.Theme).Canvas(app.Scene, StartupScene.CanvasName);
        var window = SceneObject.Instantiate(RecordsTemplate.Build(app.Ui.Theme), canvas.SceneObject);
        app.Step();
        window.Find("btn/2")!.GetComponent<Toggle>()!.IsOn = true;
        panel = window.Find("list2")!;
        view = panel.Find("table/list")!.GetComponent<ScrollView>()!;
        answers[0] = Answer(0);
        answers[1] = Answer(1);
        AnswerToFirstFrame();
        app.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        var log = (MemoryLog)app.Services.Log;
        Console.WriteLine($"// frames drawn by the loop: {app.Loop.FramesDrawn}, errors logged: {log.Errors.Count}");
        Core.joy.Dispose();
        app.Dispose();
    }

    [Benchmark]
    public void AnswerToFirstFrame()
    {
        var answer = Home.DeAdminRecords(answers[turn++ & 1]);
        panel.SendMessage("ResultList", answer);
        app.Step();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        // About 1,500 units a second at 40 frames a second; back to the top at the end.
        step += 37;
        if (step > view.MaxOffset.Y)
        {
            step = 0;
        }

        view.Offset = new Vector2(0, step);
        app.Step();
    }

    private static SFSObject Answer(int variant)
    {
        var times = new long[Lines];
        var ids = new long[Lines];
        var accounts = new string[Lines];
        var nums = new int[Lines];
        var at = new DateTime(2024, 3, 5, 23, 59, 0).AddMinutes(-variant * 7);
        for (var i = 0; i < Lines; i++)
        {
            times[i] = long.Parse(at.AddMinutes(-i * 3).ToString("yyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
            ids[i] = 100_000 + (i * 37 + variant) % 5_000;
            accounts[i] = Uri.EscapeDataString((i % 3) switch { 0 => "张三" + i, 1 => "🐼熊猫" + variant, _ => "Player " + i });
            nums[i] = (i % 50) - 5 + variant;
        }
        var answer = new SFSObject();
        answer.PutBool("success", true);
        answer.PutUtfString("reason", string.Empty);
        answer.PutLong("start", 240201000000);
        answer.PutLong("end", 240305235959);
        answer.PutInt("type", 2);
        answer.PutInt("page", 1);
        answer.PutInt("tpage", 3);
        answer.PutInt("total", 24_500 + variant);
        answer.PutInt("tline", 2_400);
        answer.PutUtfStringArray("accounts", accounts);
        answer.PutLongArray("times", times);
        answer.PutLongArray("ids", ids);
        answer.PutIntArray("nums", nums);
        return answer;
    }
}
