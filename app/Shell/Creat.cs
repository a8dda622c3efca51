using Platform.Engine.Scenes;

namespace App.Shell;

/// <summary>
/// The screen factory. Opens screens from their window templates ("prefab/" + name) into the layer "main" or
/// "window", keeping at most one live screen per name in <see cref="Core.windows"/>, and shows hints. Its object has
/// the three layers as children, drawn in the order "main", "window", "hint".
/// </summary>
/// <remarks>
/// The layer "hint" draws last, above every window: a hint placed there (a timed or a force hint) must never be
/// covered by a window opened after it. The hints screens show with <see cref="Hint(string)"/> go into "window" as
/// its last child, so they too cover every window open at that moment.
/// </remarks>
public sealed class Creat : Script
{
    /// <summary>The one factory of the app; set when its script is created, before any start step runs.</summary>
    public static Creat self = null!;

    /// <summary>Hint templates; only the first is used.</summary>
    public SceneObject[] HintPrefab = [];

    /// <summary>The last hint made; absent or destroyed counts as none.</summary>
    public SceneObject? HintWindow;

    protected override void Awake() => self = this;

    /// <summary>Opens the main screen <paramref name="main"/> in the layer "main"; null when it cannot be opened.</summary>
    public static SceneObject? Main(string main) => self.Open(main, "main");

    /// <summary>Opens the window <paramref name="window"/> in the layer "window"; null when it cannot be opened.</summary>
    public static SceneObject? Window(string window) => self.Open(window, "window");

    /// <summary>Shows <paramref name="Content"/> for 3 seconds in the layer "window"; an earlier live hint takes the same text and a 3-second timer.</summary>
    public static SceneObject? Hint(string Content)
    {
        var factory = self;
        if (factory.HintWindow.IsAlive() && factory.HintWindow!.GetComponent<Hint>() is { } earlier)
        {
            earlier.SetHint(Content, 3, true);
        }

        var made = factory.MakeHint("window");
        if (made is null)
        {
            return null;
        }

        made.GetComponent<Hint>()!.SetHint(Content);
        factory.HintWindow = made;
        return made;
    }

    /// <summary>Shows <paramref name="Content"/> for <paramref name="time"/> seconds in the layer "hint", replacing an earlier hint.</summary>
    public static SceneObject? Hint(string Content, float time, bool clicktodestroy)
    {
        var made = self.ReplaceHint();
        made?.GetComponent<Hint>()!.SetHint(Content, time, clicktodestroy);
        return made;
    }

    /// <summary>Shows <paramref name="Content"/> in the layer "hint" until another hint replaces it.</summary>
    public static SceneObject? FoceHint(string Content)
    {
        var made = self.ReplaceHint();
        made?.GetComponent<Hint>()!.ForceHint(Content);
        return made;
    }

    private SceneObject? ReplaceHint()
    {
        if (HintWindow.IsAlive())
        {
            HintWindow!.Destroy();
        }

        var made = MakeHint("hint");
        if (made is not null)
        {
            HintWindow = made;
        }

        return made;
    }

    private SceneObject? MakeHint(string layerName)
    {
        if (HintPrefab.Length == 0 || !HintPrefab[0].IsAlive())
        {
            Log.Error("Creat.Hint: 没有提示模板 HintPrefab");
            return null;
        }
        if (Layer(layerName) is not { } layer)
        {
            return null;
        }

        var hint = SceneObject.Instantiate(HintPrefab[0]);
        hint.SetParent(layer);
        return hint;
    }

    private SceneObject? Open(string name, string layerName)
    {
        var windows = Core.windows;
        if (name is null || !windows.TryGetValue(name, out var open))
        {
            Log.Error($"Creat: 界面 \"{name}\" 没有登记在 Core.prefabs 中，无法打开");
            return null;
        }
        if (open.IsAlive())
        {
            open!.Destroy();
        }

        windows[name] = null;
        var template = Scene!.Resources.LoadTemplate(StartupScene.TemplateFolder + name);
        if (template is null)
        {
            Log.Error($"Creat: 界面 \"{name}\" 没有模板 prefab/{name}");
            return null;
        }
        if (Layer(layerName) is not { } layer)
        {
            return null;
        }

        var screen = SceneObject.Instantiate(template);
        windows[name] = screen;
        screen.SetParent(layer);
        return screen;
    }

    private SceneObject? Layer(string name)
    {
        var layer = SceneObject.Find(name);
        if (layer is null)
        {
            Log.Error($"Creat: 没有图层 \"{name}\"");
        }

        return layer;
    }
}
