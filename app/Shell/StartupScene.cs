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
    public static IReadOnlyList<string> Screens => ScreenNames.All;

    /// <summary>The folder of the templates among the resources; a screen's template lies at this and its name.</summary>
    public const string TemplateFolder = "prefab/";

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
        canvas.ScaleMode = CanvasScaleMode.Desktop;
        canvas.MinimumSize = new System.Numerics.Vector2(theme.Sizes.MinimumWidth, theme.Sizes.MinimumHeight);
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

    /// <summary>The template of each screen, by its name; every name of <see cref="ScreenNames.All"/> has one.</summary>
    public static IReadOnlyDictionary<string, Func<SceneObject>> Templates(UiTheme theme, AppEnvironment environment) => new Dictionary<string, Func<SceneObject>>
    {
        [ScreenNames.Login] = () => LoginTemplate.Build(theme, environment.DemoNote),
        [ScreenNames.Lobby] = () => LobbyTemplate.Build(theme),
        [ScreenNames.Confirm] = () => ConfirmTemplate.Build(theme),
        [ScreenNames.Notice] = () => NoticeTemplate.Build(theme),
        [ScreenNames.Rule] = () => RuleTemplate.Build(theme),
        [ScreenNames.FindPlayer] = () => FindPlayerTemplate.Build(theme),
        [ScreenNames.FindAdmin] = () => FindAdminTemplate.Build(theme),
        [ScreenNames.AddAgent] = () => AddAgentTemplate.Build(theme, environment.InitialPassword),
        [ScreenNames.Password] = () => PasswordTemplate.Build(theme),
        [ScreenNames.PostNotice] = () => PostNoticeTemplate.Build(theme),
        [ScreenNames.Cashback] = () => CashbackTemplate.Build(theme),
        [ScreenNames.Commission] = () => CommissionTemplate.Build(theme),
        [ScreenNames.Records] = () => RecordsTemplate.Build(theme),
        [ScreenNames.Filter] = () => ShaixuanTemplate.Build(theme),
    };

    private static void RegisterTemplates(Scene scene, UiTheme theme, AppEnvironment environment)
    {
        var resources = scene.Resources;
        resources.RegisterText(EmojiResources.TablePath, EmojiResources.Table());
        foreach (var (name, build) in Templates(theme, environment))
        {
            resources.RegisterTemplate(TemplateFolder + name, build);
        }
    }
}
