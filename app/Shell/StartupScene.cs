using App.Screens;
using App.Widgets;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Layout;
using Platform.UI.Theme;

namespace App.Shell;

/// <summary>
/// Builds the start-up scene in code: "Center" with <see cref="Core"/> (the hub's listening object), the canvas
/// "UI" with the factory <see cref="Creat"/> and its layers "main", "window" and "hint" (drawn in that order), the
/// emoji service "Emoji" with <see cref="ShowOffEmoji"/>, and "Watchdog" with <see cref="webtest"/>; and registers every screen's template under "prefab/" + its name.
/// </summary>
public static class StartupScene
{
    public const string CanvasName = "UI";

    /// <summary>Every screen of the app, in the order <see cref="Core.prefabs"/> lists them.</summary>
    public static IReadOnlyList<string> Screens { get; } = ["login", "lobby", "confirm", "Notice", "rule", "findplayer", "findadmin", "addagent", "password", "fagonggao", "fanxianguanli", "tichengguanli", "records", "shaixuan"];

    public static void Build(Scene scene, UiTheme theme, AppEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(environment);
        RegisterTemplates(scene, theme, environment);

        var center = new SceneObject("Center");
        var core = center.AddComponent<Core>();
        core.version = environment.Version;
        core.prefabs = [.. Screens];
        core.environment = environment;
        scene.Add(center);

        var canvas = new UiBuilder(theme).Canvas(scene, CanvasName);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var factory = canvas.SceneObject.AddComponent<Creat>();
        factory.HintPrefab = [HintTemplate.Build(theme)];
        foreach (var layer in new[] { "main", "window", "hint" })
        {
            new UiBuilder(theme).Node(canvas.SceneObject, layer);
        }

        scene.Add(EmojiResources.Service(scene.Resources, environment.Textures));

        var watchdog = new SceneObject("Watchdog");
        watchdog.AddComponent<webtest>();
        scene.Add(watchdog);
    }

    private static void RegisterTemplates(Scene scene, UiTheme theme, AppEnvironment environment)
    {
        var resources = scene.Resources;
        resources.RegisterText(EmojiResources.TablePath, EmojiResources.Table());
        resources.RegisterTemplate("prefab/login", () => LoginTemplate.Build(theme, environment.DemoNote));
        resources.RegisterTemplate("prefab/lobby", () => LobbyTemplate.Build(theme));
        resources.RegisterTemplate("prefab/confirm", () => ConfirmTemplate.Build(theme));
        resources.RegisterTemplate("prefab/Notice", () => NoticeTemplate.Build(theme));
        resources.RegisterTemplate("prefab/rule", () => RuleTemplate.Build(theme));
        resources.RegisterTemplate("prefab/findplayer", () => FindPlayerTemplate.Build(theme));
        resources.RegisterTemplate("prefab/findadmin", () => FindAdminTemplate.Build(theme));
        resources.RegisterTemplate("prefab/addagent", () => AccountWindows.AddAgent(theme, environment.InitialPassword));
        resources.RegisterTemplate("prefab/password", () => AccountWindows.Password(theme));
        resources.RegisterTemplate("prefab/fagonggao", () => AccountWindows.Notice(theme));
        resources.RegisterTemplate("prefab/fanxianguanli", () => StandingWindows.Cashback(theme));
        resources.RegisterTemplate("prefab/tichengguanli", () => StandingWindows.Commission(theme));
        resources.RegisterTemplate("prefab/records", () => RecordsTemplate.Build(theme));
        resources.RegisterTemplate("prefab/shaixuan", () => ShaixuanTemplate.Build(theme));
    }
}
